/*
 * Draws a frame camera by camera: RenderFrame sorts the cameras, RenderCamera records one of them
 * into the shared stream and hands it to the device, and a last stream carries the passes' frame
 * clean-up. Commands reach the stream either directly through Context or through Cmd, which Flush
 * empties into it, so Cmd has to be flushed before Context records anything that must come after
 * it. The static stream, culling result and rendering data are refilled for each camera drawn, so
 * what a pass reads from them holds only for the current camera. Exceptions thrown by feature and
 * pass hooks are logged and the frame goes on.
 */
using System.Numerics;
using Plat.Engine;

namespace Plat.Rendering;

/// <summary>
/// Renders every enabled camera, by depth, in the render phase of each frame: pre-passes, injection
/// point 200, opaque geometry, 300, 350, sky, 450, transparent geometry and debug lines, 550,
/// post-processing, 600, then each pass's camera clean-up; the camera's image is resolved into the frame.
/// </summary>
public static class RenderPipeline
{
    /// <summary>The camera's colour target (with its depth buffer) while the camera renders.</summary>
    public static readonly int CameraColorTextureId = ShaderIds.Of("_CameraColorTexture");

    /// <summary>The pipeline's camera normals texture: view-space normal in rgb, linear eye depth in a.</summary>
    public static readonly int CameraNormalsTextureId = ShaderIds.Of("_CameraNormalsTexture");

    /// <summary>The camera depth texture name; linear eye depth in its alpha channel.</summary>
    public static readonly int CameraDepthTextureId = ShaderIds.Of("_CameraDepthTexture");

    private static readonly int PostTempId = ShaderIds.Of("_PostProcessTemp");
    private static readonly int MainTexId = ShaderIds.Of("_MainTex");

    private static readonly List<Camera> Order = new();
    /// <summary>
    /// Passes queued by the cameras drawn this frame, each held once, so a pass shared by two
    /// cameras gets a single FrameCleanup.
    /// </summary>
    private static readonly List<RenderPassBase> FramePasses = new();
    private static readonly CullResult Culling = new();
    /// <summary>
    /// Holds the same Culling object for good; Culler.Cull refills that object, so passes see the
    /// current camera's result without it being assigned again.
    /// </summary>
    private static readonly RenderingData Data = new() { Culling = Culling };
    private static readonly RenderContext Context = new();
    private static readonly RenderStream Stream = new();
    private static readonly CommandBuffer Cmd = new("Pipeline");
    /// <summary>
    /// Stands in for a camera whose renderer is null or disposed; made on first need, with no
    /// features.
    /// </summary>
    private static RendererSetup? _plainSetup;
    private static Material? _normalsMaterial, _skyMaterial, _postMaterial;
    private static IRenderDevice _device = new RecordingDevice();

    /// <summary>The device that executes what the pipeline records. Headless runs keep the recording device.</summary>
    public static IRenderDevice Device
    {
        get => _device;
        set => _device = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Material of the sky, shared by every camera that clears to the sky.</summary>
    public static Material SkyMaterial => _skyMaterial ??= new Material(Shaders.Find(BuiltInShaders.SkyboxName)!);

    /// <summary>The standard drawing description for one pass tag.</summary>
    public static DrawDesc CreateDrawDesc(PassTag tag, RenderingData renderingData, SortFlags sort) => new(tag, null, sort);

    /// <summary>The standard drawing description for a list of pass tags (drawn in list order).</summary>
    public static DrawDesc CreateDrawDesc(List<PassTag> tags, RenderingData renderingData, SortFlags sort) => new(default, tags, sort);

    /// <summary>Forgets the disposed world's plain renderer and device.</summary>
    internal static void Reset()
    {
        _plainSetup = null;
        _device = new RecordingDevice();
    }

    /// <summary>Renders every enabled camera into the device's frame (the frame step; callable by tools and benchmarks).</summary>
    public static void RenderFrame()
    {
        // A backend that reports a size of 0 is treated as 1, which keeps the targets non-empty
        // and the aspect division in RenderCamera defined.
        var width = Math.Max(1, GameLoop.Backend.Width);
        var height = Math.Max(1, GameLoop.Backend.Height);
        _device.BeginFrame(width, height);
        FramePasses.Clear();
        SortCameras();
        foreach (var camera in Order)
        {
            if (camera.IsActiveAndEnabled)
                RenderCamera(camera, width, height);
        }
        if (FramePasses.Count > 0)
        {
            // The stream still holds the last camera's commands, which have already been executed;
            // without the clear they would run a second time.
            Stream.Clear();
            Context.Begin(Stream);
            foreach (var pass in FramePasses)
            {
                // Caught per pass so that one failure does not rob the others of their clean-up.
                // What a failing pass had already recorded stays in Cmd and is flushed with the
                // rest.
                try
                {
                    pass.FrameCleanup(Cmd);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                }
            }
            Flush();
            if (Stream.Commands.Count > 0)
                _device.Execute(Stream);
        }
        _device.EndFrame();
        Order.Clear();
    }

    /// <summary>
    /// Insertion sort by ascending depth. The comparison is strict, so cameras of equal depth keep
    /// their registry order: with depths 0, 5, 0 the third camera steps past the 5, stops at the
    /// first 0 and lands at index 1.
    /// </summary>
    private static void SortCameras()
    {
        Order.Clear();
        foreach (var c in RenderRegistry.Cameras)
        {
            var i = Order.Count;
            while (i > 0 && Order[i - 1].Depth > c.Depth)
                i--;
            Order.Insert(i, c);
        }
    }

    /// <summary>
    /// Records one camera from set-up to resolve, then executes it. Nothing reaches the device
    /// before the last line, so the order of recording is the order of drawing.
    /// </summary>
    private static void RenderCamera(Camera camera, int width, int height)
    {
        var setup = camera.Renderer is { IsDisposed: false } own ? own : _plainSetup ??= new RendererSetup("Plain");
        setup.EnsureCreated();
        var renderer = setup.CameraRenderer;
        RenderTargetRef colorTarget = CameraColorTextureId;
        renderer.Begin(camera, colorTarget);

        var aspect = width / (float)height;
        var view = camera.ViewMatrix;
        var projection = camera.ProjectionMatrix(aspect);
        var viewProjection = view * projection;
        // Has to come before the features' hooks, because they receive Data, which exposes this
        // result.
        Culler.Cull(camera, view, viewProjection, Culling);

        var target = new TargetDescriptor(width, height, RenderTextureFormat.Default, camera.DepthBufferBits);
        var cd = Data.Camera;
        cd.Camera = camera;
        cd.Target = target;
        cd.DefaultOpaqueSortFlags = SortFlags.CommonOpaque;
        cd.PostProcessingEnabled = camera.PostProcessing;
        cd.Renderer = renderer;
        cd.View = view;
        cd.Projection = projection;
        cd.Position = camera.Transform.Position;

        foreach (var feature in setup.Features)
        {
            // A feature whose Create threw still counts as created and is asked for passes. One
            // that an earlier feature switches on during this loop, and that was never created,
            // waits for the next EnsureCreated.
            if (!feature.Active || !feature.IsCreated)
                continue;
            // Set only around the hook, so that passes enqueued in it are credited to this
            // feature; it is reset after a throw too.
            renderer.AddingFeature = feature;
            try
            {
                feature.AddRenderPasses(renderer, Data);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
            renderer.AddingFeature = null;
        }
        // RunPasses walks the queue once and stops at the first pass beyond its limit, so the
        // queue must be in injection point order by now.
        renderer.SortPasses();

        Stream.Clear();
        Stream.Camera = camera;
        Stream.View = view;
        Stream.Projection = projection;
        Stream.ViewProjection = viewProjection;
        Stream.CameraPosition = cd.Position;
        Stream.Near = camera.NearClip;
        Stream.Far = camera.FarClip;
        Stream.Width = width;
        Stream.Height = height;
        Context.Begin(Stream);

        Cmd.GetTemporaryRT(CameraColorTextureId, target, FilterMode.Bilinear);
        // Read after the features have enqueued their passes, since it gathers what those passes
        // declare.
        var inputs = renderer.RequestedInputs();
        if (setup.RequireDepthTexture)
            inputs |= PipelineInput.Depth;
        if (setup.RequireNormalsTexture)
            inputs |= PipelineInput.Normals;
        // The colour image is there anyway; depth and normals come from the prepass. It runs before the
        // camera's target is cleared, so that the clear and the opaque geometry reach the GPU together
        // (a software rasteriser otherwise writes the cleared target out once on its own).
        var prepass = (inputs & (PipelineInput.Depth | PipelineInput.Normals)) != 0;
        if (prepass)
            PrePass(target, inputs);
        Cmd.SetRenderTarget(colorTarget);
        // Sky and solid colour both start from a full clear; the sky itself is drawn after the
        // opaque geometry. The other modes first copy in the frame as earlier cameras left it, and
        // the target is bound again so that what follows lands there whatever the blit left bound.
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                Cmd.ClearRenderTarget(ClearFlags.All, camera.BackgroundColor);
                break;
            case CameraClearFlags.Depth:
                Cmd.Blit(RenderTargetRef.Frame, colorTarget);
                Cmd.SetRenderTarget(colorTarget);
                Cmd.ClearRenderTarget(ClearFlags.Depth | ClearFlags.Stencil, Color.Clear);
                break;
            default:
                Cmd.Blit(RenderTargetRef.Frame, colorTarget);
                Cmd.SetRenderTarget(colorTarget);
                break;
        }

        Flush();

        // Index of the first pass not yet run, handed from stage to stage. With passes at 200,
        // 300, 300 and 550, the limit 250 runs one (next = 1), 350 runs two (next = 3), 450 runs
        // none and 550 runs the last.
        var next = 0;
        next = RunPasses(renderer, next, 250, target);
        // Bound again before each built-in stage, because a pass may have left its own target
        // bound.
        Context.SetRenderTarget(colorTarget);
        DrawGeometry(QueueRange.Opaque, SortFlags.CommonOpaque);
        next = RunPasses(renderer, next, 350, target);
        if (camera.ClearFlags == CameraClearFlags.Skybox)
        {
            Context.SetRenderTarget(colorTarget);
            Context.DrawSkybox(SkyMaterial);
        }
        next = RunPasses(renderer, next, 450, target);
        Context.SetRenderTarget(colorTarget);
        DrawGeometry(QueueRange.Transparent, SortFlags.CommonTransparent);
        Context.DrawDebugLines(DebugLines.Current);
        next = RunPasses(renderer, next, 550, target);
        if (camera.PostProcessing)
            PostProcess(camera, target, colorTarget);
        RunPasses(renderer, next, int.MaxValue, target);

        // Covers the whole queue, including passes that threw while running, so that they can
        // still release what they took.
        var queue = renderer.Queue;
        for (var i = 0; i < queue.Count; i++)
        {
            var pass = queue[i];
            try
            {
                pass.OnCameraCleanup(Cmd);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
            Flush();
            if (!FramePasses.Contains(pass))
                FramePasses.Add(pass);
        }
        // The image is copied out before its texture is released. The normals texture is kept
        // until here because passes may read it as late as their camera clean-up.
        Cmd.Blit(colorTarget, RenderTargetRef.Frame);
        if (prepass)
            Cmd.ReleaseTemporaryRT(CameraNormalsTextureId);
        Cmd.ReleaseTemporaryRT(CameraColorTextureId);
        Flush();
        _device.Execute(Stream);
    }

    /// <summary>
    /// Draws the opaque renderers with the normals material into one texture that serves as both
    /// normals and depth. Renderers whose own shader has no ForwardLit pass are skipped by
    /// DrawRenderers and so are missing from both.
    /// </summary>
    private static void PrePass(TargetDescriptor target, PipelineInput inputs)
    {
        var d = target;
        // Half floats hold negative normal components and eye depths above 1, which a plain 8-bit
        // format would clamp.
        d.ColorFormat = RenderTextureFormat.ARGBHalf;
        d.MsaaSamples = 1;
        // The prepass needs depth testing even if the camera asks for no depth buffer: 0 bits
        // become 16, while 24 stay 24.
        d.DepthBufferBits = Math.Max(16, target.DepthBufferBits);
        Cmd.GetTemporaryRT(CameraNormalsTextureId, d, FilterMode.Point);
        // Depth has no texture of its own: its name is pointed at the normals texture, whose alpha
        // holds it.
        if ((inputs & PipelineInput.Depth) != 0)
            Cmd.SetGlobalTexture(CameraDepthTextureId, CameraNormalsTextureId);
        Cmd.SetRenderTarget(CameraNormalsTextureId);
        Cmd.ClearRenderTarget(ClearFlags.All, Color.Clear);
        // The draw below goes straight to the stream, so the target and clear must be there first.
        Flush();
        _normalsMaterial ??= new Material(Shaders.Find(BuiltInShaders.CameraNormalsName)!);
        var desc = CreateDrawDesc(PassTag.ForwardLit, Data, SortFlags.CommonOpaque);
        desc.OverrideMaterial = _normalsMaterial;
        var filter = new DrawFilter(QueueRange.Opaque);
        Context.DrawRenderers(Culling, desc, filter);
    }

    private static void DrawGeometry(QueueRange range, SortFlags sort)
    {
        var desc = CreateDrawDesc(PassTag.ForwardLit, Data, sort);
        var filter = new DrawFilter(range);
        Context.DrawRenderers(Culling, desc, filter);
    }

    private static void PostProcess(Camera camera, TargetDescriptor target, RenderTargetRef colorTarget)
    {
        // One material serves all cameras, so its values are set again for each. The camera's
        // stream is executed before the next camera changes them.
        var m = _postMaterial ??= new Material(Shaders.Find(BuiltInShaders.PostProcessName)!);
        var s = camera.PostProcess;
        m.SetFloat("_Exposure", s.Exposure);
        m.SetFloat("_Contrast", s.Contrast);
        m.SetFloat("_Saturation", s.Saturation);
        m.SetColor("_Tint", s.Tint);
        m.SetFloat("_VignetteIntensity", s.VignetteIntensity);
        m.SetFloat("_VignetteSmoothness", s.VignetteSmoothness);
        var d = target;
        d.DepthBufferBits = 0;
        Cmd.BeginSample("PostProcessing");
        Cmd.GetTemporaryRT(PostTempId, d, FilterMode.Bilinear);
        // Goes through a temporary because the effect cannot read the target it is writing; the
        // second blit copies the result back.
        Cmd.Blit(colorTarget, PostTempId, m, 0);
        Cmd.Blit(PostTempId, colorTarget);
        Cmd.ReleaseTemporaryRT(PostTempId);
        Cmd.EndSample("PostProcessing");
        Flush();
    }

    /// <summary>
    /// Runs queued passes from index next while their injection point is at most upTo (inclusive),
    /// and returns the index of the first one left.
    /// </summary>
    private static int RunPasses(CameraRenderer renderer, int next, int upTo, TargetDescriptor target)
    {
        var passes = renderer.Queue;
        while (next < passes.Count && (int)passes[next].InjectionPoint <= upTo)
        {
            var pass = passes[next++];
            Stream.MarkPass(pass);
            try
            {
                pass.Configure(Cmd, target);
                // Puts the textures Configure requested into the stream before the target is
                // bound. ColorTarget is read only afterwards, since Configure may change it.
                Flush();
                Context.SetRenderTarget(pass.ColorTarget.IsSet ? pass.ColorTarget : renderer.CameraColorTarget);
                if (pass.ClearFlags != ClearFlags.None)
                    Context.Clear(pass.ClearFlags, pass.ClearColor);
                pass.Execute(Context, Data);
            }
            catch (Exception ex)
            {
                // Drops what the failed pass left unflushed in Cmd, so it cannot leak into the
                // next pass; commands already in the stream stay. If Configure threw, Execute is
                // not called.
                Cmd.Clear();
                EngineLog.Exception(ex);
            }
            Flush();
            Stream.MarkPass(null);
        }
        return next;
    }

    /// <summary>
    /// Moves Cmd's commands to the end of the stream. The clear matters: without it the next flush
    /// would record them again.
    /// </summary>
    private static void Flush()
    {
        Context.ExecuteCommandBuffer(Cmd);
        Cmd.Clear();
    }

    internal static int MainTex => MainTexId;
}
