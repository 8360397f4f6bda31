/*
 * Pins down the launcher's text table: its default texts, how InitConfigData takes over texts from
 * a JSON asset, and when a message box picks them up. The tests read the public fields of TextMode
 * by reflection, so names and positions are checked along with values. LoadText.Instance is one
 * shared object changed in place, so tests of pristine defaults compare with a new TextMode or
 * LoadText instead.
 */
using System.Reflection;
using System.Text;
using System.Text.Json;
using Launcher;
using Plat.Engine;

namespace Launcher.Tests;

public sealed class TextTableTests : LauncherWorld
{
    /// <summary>
    /// Tests below index into this array, so they depend on the order of the fields. A field added
    /// in the middle shifts the border between index 45 and 46, where replacing stops.
    /// </summary>
    private static FieldInfo[] Fields => typeof(TextMode).GetFields(BindingFlags.Instance | BindingFlags.Public);

    private static TextAsset Asset(string json) => new("texts", Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Each value is the prefix plus the field's own name, so a text that lands in the wrong field
    /// is noticed. The prefix tells one take-over from the next.
    /// </summary>
    private static string AllFieldsJson(string prefix)
    {
        var map = Fields.ToDictionary(f => f.Name, f => prefix + f.Name);
        return JsonSerializer.Serialize(map);
    }

    [Fact]
    public void The_table_holds_55_texts_in_order_and_one_shared_instance_with_every_default()
    {
        var fields = Fields;
        Assert.Equal(55, fields.Length);
        Assert.Equal("Label_Load_Progress", fields[0].Name);
        Assert.Equal("Label_Btn_Package", fields[45].Name);
        Assert.Equal("Label_RequestVersionInfo", fields[54].Name);
        Assert.Same(LoadText.Instance, LoadText.Instance);
        // Every field needs a default that is not blank, so the launcher has something to show
        // before any table is loaded.
        Assert.All(fields, f => Assert.False(string.IsNullOrWhiteSpace((string?)f.GetValue(LoadText.Instance))));
        var advisory = LoadText.Instance.Label_PreventionOfAddiction.Split('\n');
        Assert.Equal(2, advisory.Length);
    }

    [Theory]
    [InlineData("Label_Load_Progress", "正在下载资源文件，请耐心等待\n当前下载速度：{0}/s 资源文件大小：{1}")]
    [InlineData("Label_Load_Checking", "检测版本文件{0}...")]
    [InlineData("Label_Load_Notice", "检测到可选资源更新，推荐完成更新提升游戏体验")]
    [InlineData("Label_Load_Force_WIFI", "检测到有新的游戏内容需要更新，更新包大小<color=#BA3026>{0}</color>, 取消更新将导致无法进入游戏，您当前已为<color=#BA3026>wifi网络</color>，请开始更新")]
    [InlineData("Label_Load_Force_NO_WIFI", "检测到有新的游戏内容需要更新，更新包大小<color=#BA3026>{0}</color>, 取消更新将导致无法进入游戏，请开始更新")]
    [InlineData("Label_Load_Error", "更新参数错误{0}，请点击确定重新启动游戏")]
    [InlineData("Label_Load_Load_Progress", "正在载入...{0}%")]
    [InlineData("Label_Load_Download_Progress", "正在下载...{0}%")]
    [InlineData("Label_Load_Load_Complete", "载入完成")]
    [InlineData("Label_Load_Init", "初始化...")]
    [InlineData("Label_Net_UnReachable", "当前网络不可用，请检查本地网络设置后点击确认进行重试")]
    [InlineData("Label_Net_Changed", "网络切换,正在尝试重连,{0}次")]
    [InlineData("Label_App_id", "游戏版本号:{0}")]
    [InlineData("Label_Res_id", "资源版本号:{0}")]
    [InlineData("Label_RequestReginInfo", "正在请求区服信息{0}次")]
    [InlineData("Label_Btn_Update", "确定")]
    [InlineData("Label_Btn_Ignore", "取消")]
    [InlineData("Label_Btn_Package", "更新")]
    [InlineData("Label_RequestVersionInfo", "正在向服务器请求版本信息{0}次")]
    public void Fixed_defaults_are_exact(string field, string text)
    {
        // Reads from a new LoadText, so a table taken over by the shared instance cannot affect
        // the result.
        Assert.Equal(text, typeof(TextMode).GetField(field)!.GetValue(new LoadText()));
    }

    [Fact]
    public void Only_the_texts_with_placeholders_in_the_fixed_list_carry_placeholders()
    {
        string[] withPlaceholders = ["Label_Load_Progress", "Label_Load_Checking", "Label_Load_Force_WIFI", "Label_Load_Force_NO_WIFI", "Label_Load_Error",
            "Label_Load_Load_Progress", "Label_Load_Download_Progress", "Label_Net_Changed", "Label_App_id", "Label_Res_id", "Label_RequestReginInfo", "Label_RequestVersionInfo"];
        foreach (var f in Fields)
        {
            var text = (string)f.GetValue(new TextMode())!;
            // The comparison works both ways: a listed text that lost its {0} fails, and so does
            // an unlisted text that gained one. The field name is the message, to show which one.
            Assert.True(withPlaceholders.Contains(f.Name) == text.Contains("{0}"), f.Name);
        }
    }

    /// <summary>
    /// The table names each field, yet only indexes 0 to 45 are taken over. The nine at 46 to 54
    /// keep their defaults even though the JSON has values for them.
    /// </summary>
    [Fact]
    public void A_table_naming_all_55_texts_replaces_the_first_46_in_place_and_keeps_the_last_nine()
    {
        var table = LoadText.Instance;
        table.InitConfigData(Asset(AllFieldsJson("A:")));

        Assert.Same(table, LoadText.Instance);
        var fields = Fields;
        for (var i = 0; i < 46; i++)
            Assert.Equal("A:" + fields[i].Name, fields[i].GetValue(table));
        for (var i = 46; i < 55; i++)
            Assert.Equal(fields[i].GetValue(new TextMode()), fields[i].GetValue(table));

        // A second table replaces the first one's texts, so a take-over is not limited to one
        // time. The last field still holds its default after both.
        table.InitConfigData(Asset(AllFieldsJson("B:")));
        Assert.Equal("B:Label_Load_Progress", table.Label_Load_Progress);
        Assert.Equal("B:Label_Btn_Package", table.Label_Btn_Package);
        Assert.Equal("正在向服务器请求版本信息{0}次", table.Label_RequestVersionInfo);
    }

    /// <summary>
    /// Covers no asset, empty text, a JSON null, malformed JSON and JSON of the wrong shape. Each
    /// has to be ignored without an exception or a log entry, leaving the defaults in place.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void No_asset_or_text_that_gives_no_table_changes_nothing_and_logs_nothing(string? text)
    {
        var table = LoadText.Instance;
        table.InitConfigData(text is null ? null : Asset(text));
        Assert.Equal("确定", table.Label_Btn_Update);
        Assert.Equal("初始化...", table.Label_Load_Init);
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void A_destroyed_asset_changes_nothing()
    {
        var asset = Asset(AllFieldsJson("A:"));
        // The reference is still not null and its JSON is valid, so the destroyed state alone must
        // stop the take-over.
        Scene.DestroyNow(asset);
        LoadText.Instance.InitConfigData(asset);
        Assert.Equal("确定", LoadText.Instance.Label_Btn_Update);
    }

    [Fact]
    public void Captions_come_from_the_table_when_a_box_is_created_so_a_later_take_over_reaches_only_new_boxes()
    {
        InitializeLauncher();
        LauncherMgr.ShowMessageBox("d", MessageShowType.ThreeButton, onOk: () => { });
        var before = MessageBox;
        // The table names just three texts, and it arrives while a box is open. That box read its
        // captions when it was created, so it goes on showing the defaults.
        LoadText.Instance.InitConfigData(Asset("""{ "Label_Btn_Update": "好的", "Label_Btn_Ignore": "算了", "Label_Btn_Package": "升级" }"""));

        Assert.Equal("确定", Part<Plat.Engine.UI.UiLabel>(before, "Panel/Buttons/BtnUpdate/Label").Text);
        // Closing the box is essential: showing another while it is open would reuse the window
        // and its old captions, and the new texts would not appear.
        LauncherMgr.Hide(UIDefine.UILoadTip);
        LauncherMgr.ShowMessageBox("d", MessageShowType.ThreeButton);
        var after = MessageBox;
        Assert.NotSame(before, after);
        Assert.Equal("好的", Part<Plat.Engine.UI.UiLabel>(after, "Panel/Buttons/BtnUpdate/Label").Text);
        Assert.Equal("算了", Part<Plat.Engine.UI.UiLabel>(after, "Panel/Buttons/BtnIgnore/Label").Text);
        Assert.Equal("升级", Part<Plat.Engine.UI.UiLabel>(after, "Panel/Buttons/BtnPackage/Label").Text);
    }
}
