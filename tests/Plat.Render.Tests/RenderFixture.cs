/*
 * Base class for render tests that need no window. The constructor resets the game loop and
 * installs a headless back end and a recording device, so a ticked frame leaves its commands and
 * draw batches in Device. Derived tests build a scene with the Make helpers, run frames, and then
 * search the recording with the query helpers. Dispose resets the loop and the shader root again,
 * because both are static state shared with other tests.
 */
using System.Numerics;
using Plat.Engine;
using Plat.Rendering;

namespace Plat.Render.Tests;

/// <summary>A fresh world drawing into a recording device, with the project's shaders and settings.</summary>
public abstract class RenderFixture : IDisposable
{
    protected readonly RecordingDevice Device = new();

    /// <summary>
    /// The reset comes first, so that the back end and device set afterwards belong to the new
    /// world.
    /// </summary>
    protected RenderFixture()
    {
        GameLoop.Reset();
        AppPaths.AssetsRoot = RepoAssets;
        Shaders.Root = null;
        GameLoop.UseBackend(new HeadlessBackend(320, 180));
        RenderPipeline.Device = Device;
    }

    public virtual void Dispose()
    {
        GameLoop.Reset();
        Shaders.Root = null;
    }

    public static string RepoAssets { get; } = FindAssets();

    /// <summary>
    /// Climbs from the test binaries' folder towards the drive root and takes the first Assets
    /// folder that holds a Shaders folder; an Assets folder without one is passed over. RepoAssets
    /// runs this once, in the static initializer, so a failure surfaces as a
    /// TypeInitializationException.
    /// </summary>
    private static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "Assets");
            if (Directory.Exists(Path.Combine(candidate, "Shaders")))
                return candidate;
        }
        throw new InvalidOperationException("The project's Assets folder was not found.");
    }

    /// <summary>
    /// The camera stands at z = -10, so objects placed around the origin are ten units away from
    /// it.
    /// </summary>
    protected static Camera MakeCamera(RendererSetup? setup, bool postProcessing = false, float depth = 0, string name = "Camera")
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0, 0, -10);
        var c = o.AddComponent<Camera>();
        c.Renderer = setup;
        c.PostProcessing = postProcessing;
        c.Depth = depth;
        return c;
    }

    /// <summary>
    /// A null mesh means the cube. An unknown shader throws here with its name, rather than failing
    /// later in a frame.
    /// </summary>
    protected static MeshRenderer MakeRenderer(string name, string shader, Vector3 position, int layer = 0, Mesh? mesh = null)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh ?? Primitives.Cube;
        r.Material = new Material(Shaders.Find(shader) ?? throw new InvalidOperationException(shader));
        return r;
    }

    protected static RendererSetup Setup(params RenderFeature[] features)
    {
        var s = new RendererSetup("Test");
        s.Features.AddRange(features);
        return s;
    }

    /// <summary>
    /// A null camera selects the commands of all cameras, in recorded order.
    /// </summary>
    protected IEnumerable<RenderCommand> Commands(Camera? camera = null) =>
        Device.Commands.Where(c => camera is null || c.Camera == camera).Select(c => c.Command);

    /// <summary>The draw batches of the frame (in order) whose description carries a tag.</summary>
    protected List<DrawBatch> BatchesWithTag(string tag, Camera? camera = null) =>
        Device.Commands.Where(c => c.Batch >= 0 && (camera is null || c.Camera == camera))
            .Select(c => Device.Batches[c.Batch])
            .Where(b => Enumerable.Range(0, b.Desc.TagCount).Any(i => b.Desc.GetTag(i).Name == tag))
            .ToList();

    /// <summary>Position in the frame's command list of the first command matching.</summary>
    protected int IndexOf(Func<RecordedCommand, bool> match)
    {
        for (var i = 0; i < Device.Commands.Count; i++)
        {
            if (match(Device.Commands[i]))
                return i;
        }
        // No match gives -1, which is smaller than any real position. A test that compares two
        // positions must therefore check that the earlier one was found.
        return -1;
    }

    /// <summary>
    /// A command that draws no batch has a negative Batch, so that test must come before the list
    /// is indexed.
    /// </summary>
    protected int IndexOfBatch(Func<DrawBatch, bool> match) => IndexOf(c => c.Batch >= 0 && match(Device.Batches[c.Batch]));

    /// <summary>
    /// Batches with further tags beside ForwardLit, or with an override material, do not count.
    /// </summary>
    protected static bool IsForwardLit(DrawBatch b, QueueRange range) =>
        b.Desc.TagCount == 1 && b.Desc.GetTag(0) == PassTag.ForwardLit && b.Desc.OverrideMaterial is null && b.Filter.Range == range;

    /// <summary>
    /// Reflection on a derived type does not return the private fields of its base types, so each
    /// type in the chain is asked for its own fields, the most derived first.
    /// </summary>
    protected static T Field<T>(object o, string name)
    {
        for (var t = o.GetType(); t is not null; t = t.BaseType)
        {
            var f = t.GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.DeclaredOnly);
            if (f is not null)
                return (T)f.GetValue(o)!;
        }
        throw new MissingFieldException(o.GetType().Name, name);
    }
}
