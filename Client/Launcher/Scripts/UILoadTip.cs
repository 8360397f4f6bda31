/*
 * Shows the launcher's prompt and turns a button click into one of two caller-supplied actions.
 * OnEnter reads Showtype and Title, so the caller sets them before the box is shown; OnOk and
 * OnCancel are read only at the click. OnFirstFrame wires the buttons, and each handler goes
 * through Run, which calls the action and then hides the box through LauncherMgr.
 */
using Plat.Engine;
using Plat.Engine.UI;

namespace Launcher;

/// <summary>The launcher's message box: a description, a title and up to three buttons.</summary>
public class UILoadTip : UIBase
{
    private const string DefaultTitle = "提示";
    private const string MissingActionText = "<color=#BA3026>该按钮不应该存在</color>";

    public UiButton? _btn_update;
    public UiButton? _btn_ignore;
    public UiButton? _btn_package;
    public UiLabel? _label_desc;
    public UiLabel? _label_title;
    public Action? OnOk;
    public Action? OnCancel;
    public MessageShowType Showtype;
    public string? Title;

    /// <summary>Lays the buttons out by <see cref="Showtype"/> and shows the description and title; the parameter is not stored.</summary>
    public override void OnEnter(object? data)
    {
        // All three are hidden first, so a box shown again keeps no button from its last layout,
        // and a Showtype outside the three cases shows none.
        SetShown(_btn_ignore, false);
        SetShown(_btn_package, false);
        SetShown(_btn_update, false);
        switch (Showtype)
        {
            case MessageShowType.OneButton:
                SetShown(_btn_update, true);
                break;
            case MessageShowType.TwoButton:
                SetShown(_btn_update, true);
                SetShown(_btn_ignore, true);
                break;
            case MessageShowType.ThreeButton:
                SetShown(_btn_ignore, true);
                SetShown(_btn_package, true);
                SetShown(_btn_update, true);
                break;
        }
        // Callers always pass a text; without one the box shows an empty description rather than failing.
        SetDescription(data?.ToString() ?? "");
        if (_label_title.Alive())
            _label_title.Text = string.IsNullOrEmpty(Title) ? DefaultTitle : Title;
    }

    protected override void OnFirstFrame()
    {
        if (_btn_update.Alive())
            _btn_update.Clicked += OnGameUpdate;
        if (_btn_ignore.Alive())
            _btn_ignore.Clicked += OnGameIgnore;
        if (_btn_package.Alive())
            _btn_package.Clicked += OnInvoke;
    }

    private void OnGameUpdate() => Run(OnOk);

    private void OnGameIgnore() => Run(OnCancel);

    /// <summary>
    /// The package button shares OnOk with the update button, so the action is not told which was
    /// clicked.
    /// </summary>
    private void OnInvoke() => Run(OnOk);

    private void Run(Action? action)
    {
        // Without an action the box stays open and its description is replaced by the
        // missing-action text.
        if (action is null)
        {
            SetDescription(MissingActionText);
            return;
        }
        // The action runs before the box closes, so one that throws leaves it open.
        action();
        _OnClose();
    }

    private void _OnClose() => LauncherMgr.Hide(UIDefine.UILoadTip);

    private void SetDescription(string text)
    {
        if (_label_desc.Alive())
            _label_desc.Text = text;
    }

    private static void SetShown(UiButton? button, bool shown)
    {
        if (button.Alive())
            button.Owner.SetActive(shown);
    }
}
