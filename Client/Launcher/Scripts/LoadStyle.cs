/*
 * Puts captions on the three buttons of the message box and restyles them on request. OnCreate
 * fills the labels from the shared LoadText; SetStyle, which LauncherMgr.ShowMessageBox calls
 * after filling the box, looks the style up in loadConfig and passes each button's entry through
 * Apply. LoadConfigText builds that table from JSON and has to succeed before a style other than
 * the default can take effect. Label and button references are checked before use, so a box may
 * lack some of them.
 */
using System.Text.Json;
using Plat.Engine;
using Plat.Engine.UI;

namespace Launcher;

/// <summary>Captions of the message box's buttons, and per-style captions, visibility and order from a style table.</summary>
public class LoadStyle : Component
{
    public UiButton? _btn_ignore;
    public UiButton? _btn_update;
    public UiButton? _btn_package;
    public UiLabel? _label_ignore;
    public UiLabel? _label_update;
    public UiLabel? _label_package;

    /// <summary>
    /// Null until LoadConfigText has read a whole table. It is then replaced as one object, so
    /// SetStyle never meets a half-filled one.
    /// </summary>
    private Dictionary<StyleEnum, Dictionary<BtnEnum, StyleItem>>? loadConfig;
    private const string CONFIG_PATH = "RawBytes/UIStyle/Style.json";

    /// <summary>Message-box styles: the first key of the style table.</summary>
    public enum StyleEnum
    {
        /// <summary>
        /// The member names are the keys that LoadConfigText matches in the JSON, case-sensitively;
        /// renaming one makes tables with the old name lose that style.
        /// </summary>
        Style_Default = 0,
        Style_QuitApp = 1,
        Style_RestartApp = 2,
        Style_Retry = 3,
        Style_StartUpdate_Notice = 4,
        Style_DownLoadApk = 5,
        Style_Clear = 6,
        Style_DownZip = 7,
    }

    /// <summary>The buttons: the second key of the style table.</summary>
    public enum BtnEnum
    {
        /// <summary>
        /// SetButtonStyle ties these to the fields: BtnOK to the update button, BtnIgnore to the
        /// ignore button, BtnOther to the package button.
        /// </summary>
        BtnOK = 0,
        BtnIgnore = 1,
        BtnOther = 2,
    }

    /// <summary>
    /// The values equal the sibling indices set in SetButtonPos and may also appear as numbers in
    /// the JSON, so renumbering changes what existing tables mean.
    /// </summary>
    private enum Alignment
    {
        Left = 0,
        Middle = 1,
        Right = 2,
    }

    private sealed class StyleItem
    {
        public Alignment Align = Alignment.Left;
        public bool Show;
        public string? Desc;
    }

    protected override void OnCreate()
    {
        // The captions are read once, when the component is created; texts that LoadText takes
        // over later do not reach a box that already exists.
        var text = LoadText.Instance;
        SetText(_label_ignore, text.Label_Btn_Ignore);
        SetText(_label_update, text.Label_Btn_Update);
        SetText(_label_package, text.Label_Btn_Package);
    }

    /// <summary>Applies a style's button settings; every style but the default needs a loaded table.</summary>
    public void SetStyle(StyleEnum type)
    {
        // Returns before the table is looked at, so the default style works without one and leaves
        // captions, visibility and order as they stand.
        if (type == StyleEnum.Style_Default)
            return;
        if (loadConfig is null)
        {
            EngineLog.Error("LoadConfig is null");
            return;
        }
        if (!loadConfig.TryGetValue(type, out var list) || list is null)
        {
            EngineLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "LoadConfig, Can not find type:{0},please check it", type));
            return;
        }
        SetButtonStyle(list);
    }

    private void SetButtonStyle(Dictionary<BtnEnum, StyleItem> list)
    {
        // Only the buttons listed for the style are touched; one left out keeps its present
        // caption, visibility and place.
        foreach (var (btn, item) in list)
        {
            if (item is null)
                continue;
            switch (btn)
            {
                case BtnEnum.BtnOK:
                    Apply(item, _label_update, _btn_update);
                    break;
                case BtnEnum.BtnIgnore:
                    Apply(item, _label_ignore, _btn_ignore);
                    break;
                case BtnEnum.BtnOther:
                    Apply(item, _label_package, _btn_package);
                    break;
            }
        }
    }

    private void Apply(StyleItem item, UiLabel? label, UiButton? button)
    {
        // The caption is set before the button check, so a label changes even when its button is
        // absent. An entry without a Desc blanks the caption instead of keeping the old one.
        SetText(label, item.Desc ?? "");
        if (!button.Alive())
            return;
        button.Owner.SetActive(item.Show);
        SetButtonPos(item.Align, button.Transform);
    }

    private void SetButtonPos(Alignment align, Transform item)
    {
        // A number outside 0 to 2, which ReadItem lets through, matches no case and leaves the
        // button where it is.
        switch (align)
        {
            case Alignment.Left:
                item.SiblingIndex = 0;
                break;
            case Alignment.Middle:
                item.SiblingIndex = 1;
                break;
            case Alignment.Right:
                item.SiblingIndex = 2;
                break;
        }
    }

    private static void SetText(UiLabel? label, string text)
    {
        if (label.Alive())
            label.Text = text;
    }

    // The style table is not loaded anywhere yet; until it is, every style but the default logs its absence.
    private void InitConfig()
    {
    }

    private string SetFilePath(string path) =>
        path.StartsWith(AppPaths.PersistentData, StringComparison.Ordinal) ? "file://" + path : path;

    private void InitConfigDic(string path)
    {
        var text = ReadAll(path);
        if (!string.IsNullOrEmpty(text))
            LoadConfigText(text);
    }

    /// <summary>
    /// Accepts a plain path or a file URI, which is turned into a local path first. A missing,
    /// unreadable or empty file gives the same empty string, which InitConfigDic takes as nothing
    /// to load.
    /// </summary>
    private static string ReadAll(string path)
    {
        try
        {
            var local = Uri.TryCreate(path, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : path;
            return File.Exists(local) ? File.ReadAllText(local) : "";
        }
        catch (IOException)
        {
            return "";
        }
        catch (UnauthorizedAccessException)
        {
            return "";
        }
    }

    /// <summary>
    /// Reads a style table: <c>{ "Style_Retry": { "BtnOK": { "Align": "Right", "Show": true, "Desc": "…" }, … }, … }</c>.
    /// Buttons keep the order the text gives them; unknown names are skipped. Text that is not such a table loads nothing.
    /// </summary>
    internal void LoadConfigText(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return;
            var table = new Dictionary<StyleEnum, Dictionary<BtnEnum, StyleItem>>();
            foreach (var style in doc.RootElement.EnumerateObject())
            {
                // Enum.TryParse also accepts numbers in text form, so the key "3" selects
                // Style_Retry just as its name does.
                if (!Enum.TryParse<StyleEnum>(style.Name, out var styleKey) || style.Value.ValueKind != JsonValueKind.Object)
                    continue;
                var buttons = new Dictionary<BtnEnum, StyleItem>();
                foreach (var btn in style.Value.EnumerateObject())
                {
                    if (!Enum.TryParse<BtnEnum>(btn.Name, out var btnKey) || btn.Value.ValueKind != JsonValueKind.Object)
                        continue;
                    // A button listed twice in a style keeps its last entry; a repeated style
                    // likewise replaces the earlier one whole, without merging their buttons.
                    buttons[btnKey] = ReadItem(btn.Value);
                }
                table[styleKey] = buttons;
            }
            // Assigned only after the whole text has been walked, so malformed JSON or a root that
            // is not an object keeps the previous table. An empty object does replace it, and
            // SetStyle then logs every style but the default as not found.
            loadConfig = table;
        }
        catch (JsonException)
        {
            // Not a table: the boxes stay unstyled, as without one.
        }
    }

    /// <summary>
    /// Properties that are absent or of the wrong kind keep the StyleItem defaults: an entry with
    /// only "Desc": "OK" gives a hidden, left-aligned button captioned OK.
    /// </summary>
    private static StyleItem ReadItem(JsonElement e)
    {
        var item = new StyleItem();
        if (e.TryGetProperty("Align", out var align))
        {
            if (align.ValueKind == JsonValueKind.String && Enum.TryParse<Alignment>(align.GetString(), out var a))
                item.Align = a;
            else if (align.ValueKind == JsonValueKind.Number && align.TryGetInt32(out var n))
                item.Align = (Alignment)n;
        }
        if (e.TryGetProperty("Show", out var show) && show.ValueKind is JsonValueKind.True or JsonValueKind.False)
            item.Show = show.GetBoolean();
        if (e.TryGetProperty("Desc", out var desc) && desc.ValueKind == JsonValueKind.String)
            item.Desc = desc.GetString();
        return item;
    }
}
