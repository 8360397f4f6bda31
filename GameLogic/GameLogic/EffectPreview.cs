using Plat.Engine;
using Plat.Framework;
using Plat.Rendering;
using Tools.AutoBind;

/// <summary>The effect preview scene: a template from the package with its camera, light, effects and test character.</summary>
public static class EffectPreview
{
    /// <summary>Address of the scene's template in the package.</summary>
    public const string TemplateAddress = "EffectPreview";

    /// <summary>Opens the scene and outlines the test character's bounds every frame.</summary>
    public static SceneObject Open(Template template)
    {
        var scene = Scene.Instantiate(template);
        var character = scene.GetComponent<AutoBindComponent>()?.Get<MeshRenderer>("Character");
        if (character.Alive())
            character.Owner.AddComponent<BoundsOutline>().Target = character;
        else
            Log.Warning("Effect preview: no test character bound; its bounds are not drawn.");
        Log.Info("Effect preview opened: " + template.Name);
        return scene;
    }
}
