using Plat.Engine;
using Plat.Engine.UI;
using Plat.Framework;
using Quorvel;
using Tools.AutoBind;

/// <summary>The game's screen: a template from the package whose binding table names its title and version labels.</summary>
public static class GameScreen
{
    /// <summary>Address of the screen's template in the package.</summary>
    public const string TemplateAddress = "GameScreen";

    /// <summary>Opens the screen and writes the title and the package version into it.</summary>
    public static SceneObject Show(Template template, string packageVersion)
    {
        var screen = Scene.Instantiate(template);
        if (screen.GetComponent<AutoBindComponent>() is { } view)
        {
            if (view.Get<UiLabel>("Title") is { } title)
                title.Text = GameInfo.Title;
            if (view.Get<UiLabel>("Version") is { } version)
                version.Text = GameInfo.VersionLine(packageVersion);
        }
        else
        {
            Log.Error("Game screen '" + template.Name + "' has no binding table.");
        }
        Log.Info("Game screen shown: " + GameInfo.VersionLine(packageVersion));
        return screen;
    }
}
