/*
 * Exercises the message box that LauncherMgr.ShowMessageBox opens: its buttons and texts, what a
 * click runs, and how a style table changes it. The constructor initialises the launcher anew for
 * each test case, and the tests then read labels and button states from the window's scene objects
 * by path. A test that clicks must run one GameLoop.Tick first, because the handlers are
 * subscribed on the window's first frame. A test that needs a style table shows the box twice:
 * once so that its LoadStyle component exists to take the table, then again with the style, which
 * reuses the same window.
 */
using Launcher;
using Plat.Engine;
using Plat.Engine.UI;

namespace Launcher.Tests;

public sealed class MessageBoxTests : LauncherWorld
{
    /// <summary>
    /// The description turns into this text when a visible button is clicked for which the latest
    /// call gave no action. The box stays open in that case.
    /// </summary>
    private const string MissingAction = "<color=#BA3026>该按钮不应该存在</color>";

    public MessageBoxTests() => InitializeLauncher();

    /// <summary>
    /// The object names differ from the roles: BtnUpdate is OK, BtnIgnore is cancel and BtnPackage
    /// is the third button. Each read looks the object up again, so after a box is replaced these
    /// follow the current one.
    /// </summary>
    private static SceneObject Ok => Child(MessageBox, "Panel/Buttons/BtnUpdate");
    private static SceneObject Cancel => Child(MessageBox, "Panel/Buttons/BtnIgnore");
    private static SceneObject Third => Child(MessageBox, "Panel/Buttons/BtnPackage");
    private static string Desc => Part<UiLabel>(MessageBox, "Panel/Desc").Text;
    private static string Title => Part<UiLabel>(MessageBox, "Panel/Title").Text;

    private static void Click(SceneObject button) => button.GetComponent<UiButton>()!.Click();

    /// <summary>
    /// Values outside the four named types, here 7 and -1, must behave like None and show no
    /// button, so a bad cast gives a box without buttons and not an exception.
    /// </summary>
    [Theory]
    [InlineData(MessageShowType.None, false, false, false)]
    [InlineData(MessageShowType.OneButton, true, false, false)]
    [InlineData(MessageShowType.TwoButton, true, true, false)]
    [InlineData(MessageShowType.ThreeButton, true, true, true)]
    [InlineData((MessageShowType)7, false, false, false)]
    [InlineData((MessageShowType)(-1), false, false, false)]
    public void The_show_type_decides_the_buttons(MessageShowType type, bool ok, bool cancel, bool third)
    {
        LauncherMgr.ShowMessageBox("检测到新版本", type);
        Assert.Equal(ok, Ok.ActiveSelf);
        Assert.Equal(cancel, Cancel.ActiveSelf);
        Assert.Equal(third, Third.ActiveSelf);
        Assert.Equal("检测到新版本", Desc);
        // Captions are checked on hidden buttons too, so they have to be set whatever the show
        // type is. The expected order follows the name array: BtnIgnore, BtnUpdate, BtnPackage.
        Assert.Equal(["取消", "确定", "更新"], new[] { "BtnIgnore", "BtnUpdate", "BtnPackage" }.Select(b => Part<UiLabel>(MessageBox, "Panel/Buttons/" + b + "/Label").Text));
    }

    /// <summary>
    /// Null and the empty string both count as no title and give the default prompt.
    /// </summary>
    [Theory]
    [InlineData(null, "提示")]
    [InlineData("", "提示")]
    [InlineData("发现更新", "发现更新")]
    public void The_title_defaults_to_a_prompt(string? title, string shown)
    {
        LauncherMgr.ShowMessageBox("d", MessageShowType.TwoButton, title: title);
        Assert.Equal(shown, Title);
    }

    /// <summary>
    /// The two calls differ in each argument, so anything left over from the first one shows up as
    /// a wrong text, button or callback.
    /// </summary>
    [Fact]
    public void A_second_box_while_one_is_open_reuses_the_window_and_replaces_everything()
    {
        var firstOk = 0;
        var secondCancel = 0;
        LauncherMgr.ShowMessageBox("一", MessageShowType.ThreeButton, onOk: () => firstOk++, title: "甲");
        var box = MessageBox;
        LauncherMgr.ShowMessageBox("二", MessageShowType.TwoButton, onCancel: () => secondCancel++, title: "乙");

        Assert.Same(box, MessageBox);
        Assert.Single(Scene.FindAllComponents<UILoadTip>(includeInactive: true));
        Assert.Equal("二", Desc);
        Assert.Equal("乙", Title);
        // The first call had shown this button, so the second must actively hide it and not just
        // leave it alone.
        Assert.False(Third.ActiveSelf);
        Assert.Null(box.Param);

        GameLoop.Tick(0.016f); // the click handlers are subscribed on the window's first frame
        // The second call passed no onOk. The click must therefore show the missing-action text,
        // and firstOk staying at 0 proves that the first call's callback was dropped and not kept
        // as a fallback.
        Click(Ok);
        Assert.Equal(MissingAction, Desc);
        Assert.Equal(0, firstOk);
        Assert.Same(box, MessageBox);

        // Cancel does have an action in the second call, so it runs once and then the window is
        // destroyed and no longer counts as active.
        Click(Cancel);
        Assert.Equal(1, secondCancel);
        Assert.True(box.Owner.IsDestroyed);
        Assert.Null(LauncherMgr.GetActiveUI(UIDefine.UILoadTip));
    }

    /// <summary>
    /// The callback asks for the active window while it runs, so "ok:open" proves that the action
    /// comes before the close. A close that came first would log "ok:closed".
    /// </summary>
    [Fact]
    public void Ok_and_the_third_button_run_the_ok_action_before_the_box_closes()
    {
        var log = new List<string>();
        LauncherMgr.ShowMessageBox("d", MessageShowType.ThreeButton,
            onOk: () => log.Add("ok:" + (LauncherMgr.GetActiveUI(UIDefine.UILoadTip) is null ? "closed" : "open")),
            onCancel: () => log.Add("cancel"),
            onPackage: () => log.Add("package"));
        GameLoop.Tick(0.016f);
        Click(Third);
        // One entry only: the third button runs onOk, and neither onPackage nor onCancel is
        // called.
        Assert.Equal(["ok:open"], log);
        Assert.Null(LauncherMgr.GetActiveUI(UIDefine.UILoadTip));

        // The first box is gone, so this call creates a new window, which needs its own frame
        // before it takes clicks. The log is not cleared, so the new entry follows the earlier
        // one.
        LauncherMgr.ShowMessageBox("d", MessageShowType.ThreeButton, onOk: () => log.Add("ok"));
        var second = MessageBox;
        GameLoop.Tick(0.016f);
        Click(Ok);
        Assert.Equal(["ok:open", "ok"], log);
        Assert.True(second.Owner.IsDestroyed);
    }

    [Fact]
    public void A_none_box_can_only_be_closed_by_code()
    {
        LauncherMgr.ShowMessageBox("正在连接", MessageShowType.None);
        var box = MessageBox;
        Assert.False(Ok.ActiveSelf || Cancel.ActiveSelf || Third.ActiveSelf);
        // With no button to press, Hide is the way to close this box, and it destroys the window
        // instead of hiding it for later use.
        LauncherMgr.Hide(UIDefine.UILoadTip);
        Assert.True(box.Owner.IsDestroyed);
    }

    [Fact]
    public void A_null_description_shows_an_empty_text()
    {
        // Puts a text in place first, so that the null description has to overwrite it. Without
        // this call a label that was simply never written could also pass.
        LauncherMgr.ShowMessageBox("旧");
        LauncherMgr.ShowMessageBox(null, MessageShowType.TwoButton);
        Assert.Equal("", Desc);
        Assert.True(Ok.ActiveSelf);
    }

    [Fact]
    public void The_message_box_sorts_above_the_loading_window()
    {
        // Reporting progress opens the loading window, so both canvases exist at once. Their
        // sorting orders are compared only after checking that both override sorting.
        LauncherMgr.SetStageProgress(0.3f);
        LauncherMgr.ShowMessageBox("d");
        var loading = LoadingWindow.Owner.GetComponent<UiCanvas>()!;
        var box = MessageBox.Owner.GetComponent<UiCanvas>()!;
        Assert.True(loading.OverrideSorting && box.OverrideSorting);
        Assert.True(box.SortingOrder > loading.SortingOrder);
    }

    [Fact]
    public void The_default_style_changes_nothing_and_every_other_style_logs_the_missing_table_once_per_box()
    {
        LauncherMgr.ShowMessageBox("d", MessageShowType.TwoButton, LoadStyle.StyleEnum.Style_Default);
        Assert.Empty(Log.Entries);

        // No table has been loaded, so the style lookup logs its error, and the box keeps the
        // plain two-button layout and default captions. The exact one-line match also shows that
        // the call before it added nothing.
        LauncherMgr.ShowMessageBox("d", MessageShowType.TwoButton, LoadStyle.StyleEnum.Style_Retry);
        Assert.Equal(["LoadConfig is null"], Log.Lines(LogLevel.Error));
        Assert.True(Ok.ActiveSelf && Cancel.ActiveSelf);
        Assert.False(Third.ActiveSelf);
        Assert.Equal("确定", Part<UiLabel>(MessageBox, "Panel/Buttons/BtnUpdate/Label").Text);
    }

    /// <summary>
    /// Right moves a button to the end and Left to the front. Here OK goes last and ignore goes
    /// first, which leaves BtnPackage in the middle.
    /// </summary>
    private const string RetryOkRightIgnoreLeft = """
        { "Style_Retry": {
            "BtnOK": { "Align": "Right", "Show": true, "Desc": "重试" },
            "BtnIgnore": { "Align": "Left", "Show": true, "Desc": "退出" } } }
        """;

    /// <summary>
    /// Entries are applied in table order: OK moves to the front, then ignore moves in front of it,
    /// giving BtnIgnore, BtnUpdate, BtnPackage. Swapping the two entries would swap the first two
    /// buttons.
    /// </summary>
    private const string BothLeft = """
        { "Style_Retry": {
            "BtnOK": { "Align": "Left", "Show": true, "Desc": "重试" },
            "BtnIgnore": { "Align": "Left", "Show": true, "Desc": "退出" } } }
        """;

    [Theory]
    [InlineData(RetryOkRightIgnoreLeft, "BtnIgnore,BtnPackage,BtnUpdate")]
    [InlineData(BothLeft, "BtnIgnore,BtnUpdate,BtnPackage")] // the later move displaces the earlier one
    public void A_loaded_table_re_captions_and_re_orders_in_the_tables_order(string table, string order)
    {
        // Creates the window so that there is a LoadStyle component to load the table into. The
        // table stays with that window, so the box must not be closed before the styled call.
        LauncherMgr.ShowMessageBox("d", MessageShowType.OneButton);
        MessageBox.Owner.GetComponent<LoadStyle>()!.LoadConfigText(table);
        LauncherMgr.ShowMessageBox("d", MessageShowType.OneButton, LoadStyle.StyleEnum.Style_Retry);

        var buttons = Child(MessageBox, "Panel/Buttons").Transform;
        Assert.Equal(order, string.Join(",", Enumerable.Range(0, buttons.ChildCount).Select(i => buttons.GetChild(i).Owner.Name)));
        Assert.Equal("重试", Part<UiLabel>(MessageBox, "Panel/Buttons/BtnUpdate/Label").Text);
        Assert.Equal("退出", Part<UiLabel>(MessageBox, "Panel/Buttons/BtnIgnore/Label").Text);
        Assert.True(Cancel.ActiveSelf, "the style shows the cancel button over the one-button layout");
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void A_style_naming_the_third_button_shows_it_on_a_two_button_box()
    {
        LauncherMgr.ShowMessageBox("d", MessageShowType.TwoButton);
        // The table's key for the third button is BtnOther, while its scene object is BtnPackage.
        // Show overrides the two-button layout, which would hide it.
        MessageBox.Owner.GetComponent<LoadStyle>()!.LoadConfigText("""{ "Style_StartUpdate_Notice": { "BtnOther": { "Align": "Middle", "Show": true, "Desc": "详情" } } }""");
        LauncherMgr.ShowMessageBox("d", MessageShowType.TwoButton, LoadStyle.StyleEnum.Style_StartUpdate_Notice);
        Assert.True(Third.ActiveSelf);
        Assert.Equal("详情", Part<UiLabel>(MessageBox, "Panel/Buttons/BtnPackage/Label").Text);
    }

    /// <summary>
    /// The value 42 has no enum name, so the log line carries the number itself. The loaded table
    /// holds Style_Retry alone, so both cases miss.
    /// </summary>
    [Theory]
    [InlineData(LoadStyle.StyleEnum.Style_Clear, "Style_Clear")]
    [InlineData((LoadStyle.StyleEnum)42, "42")]
    public void A_style_the_loaded_table_lacks_is_logged_by_name(LoadStyle.StyleEnum style, string name)
    {
        LauncherMgr.ShowMessageBox("d", MessageShowType.TwoButton);
        MessageBox.Owner.GetComponent<LoadStyle>()!.LoadConfigText(RetryOkRightIgnoreLeft);
        LauncherMgr.ShowMessageBox("d", MessageShowType.TwoButton, style);
        Assert.Equal(["LoadConfig, Can not find type:" + name + ",please check it"], Log.Lines(LogLevel.Error));
        Assert.False(Third.ActiveSelf);
    }
}
