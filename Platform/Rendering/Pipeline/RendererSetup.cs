using Plat.Engine;

namespace Plat.Rendering;

/// <summary>
/// A renderer: its list of render features (project data) and the camera-side renderer the pipeline
/// draws each camera through. Features are created on load and whenever the settings are applied again.
/// </summary>
public sealed class RendererSetup : IDisposable
{
    private static readonly List<RendererSetup> LiveSetups = new();

    public RendererSetup(string name = "Renderer")
    {
        Name = name;
        LiveSetups.Add(this);
    }

    public string Name { get; set; }

    /// <summary>The features in the order they run their add-passes hooks.</summary>
    public List<RenderFeature> Features { get; } = new();

    /// <summary>
    /// The renderer provides the camera depth texture ("_CameraDepthTexture") to shaders even when no
    /// active pass declares it (for materials drawn in the geometry passes).
    /// </summary>
    public bool RequireDepthTexture { get; set; }

    /// <summary>The renderer provides the camera normals texture ("_CameraNormalsTexture") even when no active pass declares it.</summary>
    public bool RequireNormalsTexture { get; set; }

    public CameraRenderer CameraRenderer { get; } = new();

    public bool IsDisposed { get; private set; }

    /// <summary>Creates the active features not created yet (load) and those switched on again since their last create.</summary>
    public void EnsureCreated()
    {
        if (IsDisposed)
            return;
        foreach (var f in Features)
        {
            if (f.Active && (!f.IsCreated || f.CreatePending))
                CreateFeature(f);
        }
    }

    /// <summary>Settings were edited: every active feature is created again from its current fields.</summary>
    public void ApplySettings()
    {
        if (IsDisposed)
            return;
        foreach (var f in Features)
        {
            if (f.Active)
                CreateFeature(f);
        }
    }

    private static void CreateFeature(RenderFeature f)
    {
        f.IsCreated = true;
        f.CreatePending = false;
        try
        {
            f.Create();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    /// <summary>Tear-down: disposes every feature that was created.</summary>
    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        LiveSetups.Remove(this);
        foreach (var f in Features)
        {
            if (!f.IsCreated)
                continue;
            try
            {
                f.Dispose();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }

    /// <summary>
    /// Reads "&lt;Assets&gt;/Settings/&lt;name&gt;.renderer.json" and creates its active features; null (with an
    /// error logged) when it cannot.
    /// </summary>
    public static RendererSetup? Load(string name)
    {
        var setup = RendererSettings.Load(name);
        setup?.EnsureCreated();
        return setup;
    }

    internal static void DisposeAll()
    {
        foreach (var s in LiveSetups.ToArray())
            s.Dispose();
    }
}
