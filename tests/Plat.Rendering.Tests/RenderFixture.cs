/*
 * Gives each rendering test a headless world whose drawing goes to a recording device, plus
 * helpers to build objects and query what was recorded. The constructor starts the world and
 * installs the device, tests tick the game loop, and the query helpers read Device. xUnit makes a
 * new instance for each test, so the recorder isn't shared between tests.
 */
using System.Numerics;
using Plat.Engine;
using Plat.Rendering;
using Quorvel.TestSupport;

namespace Plat.Rendering.Tests;

/// <summary>A fresh world drawing into a recording device, with the project's shaders and settings.</summary>
public abstract class RenderFixture : IDisposable
{
    protected readonly RecordingDevice Device = new();

    protected RenderFixture()
    {
        // SobelOutlineTests expects camera targets of exactly this size.
        RenderScene.Start(new HeadlessBackend(320, 180));
        RenderPipeline.Device = Device;
    }

    public virtual void Dispose()
    {
        // Overrides must call this base method, or the world and the shader root carry over into
        // later tests.
        TestWorld.Fresh();
        Shaders.Root = null;
    }

    public static string RepoAssets => RepoPaths.Assets;

    protected static Camera MakeCamera(RendererSetup? setup, bool postProcessing = false, float depth = 0, string name = "Camera") =>
        RenderScene.Camera(setup, postProcessing, depth, name);

    protected static MeshRenderer MakeRenderer(string name, string shader, Vector3 position, int layer = 0, Mesh? mesh = null) =>
        RenderScene.Renderer(name, shader, position, layer, mesh);

    protected static RendererSetup Setup(params RenderFeature[] features) => RenderScene.Setup(features);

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
        // Gives -1 when nothing matches. Callers that compare two positions must rule that out
        // first, since -1 sorts before every real index.
        for (var i = 0; i < Device.Commands.Count; i++)
        {
            if (match(Device.Commands[i]))
                return i;
        }
        return -1;
    }

    /// <summary>
    /// A negative batch marks a command without one, so it is tested before indexing.
    /// </summary>
    protected int IndexOfBatch(Func<DrawBatch, bool> match) => IndexOf(c => c.Batch >= 0 && match(Device.Batches[c.Batch]));

    /// <summary>
    /// Needs exactly one tag and no override material, which keeps out draws that a feature makes
    /// with other tags or its own material.
    /// </summary>
    protected static bool IsForwardLit(DrawBatch b, QueueRange range) =>
        b.Desc.TagCount == 1 && b.Desc.GetTag(0) == PassTag.ForwardLit && b.Desc.OverrideMaterial is null && b.Filter.Range == range;

    protected static T Field<T>(object o, string name) => (T)Fields.Get(o, name)!;
}
