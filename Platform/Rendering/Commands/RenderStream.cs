using System.Numerics;
using Plat.Engine;

namespace Plat.Rendering;

/// <summary>One renderer resolved by a draw: what to draw, with which material pass, where.</summary>
public readonly record struct DrawItem(MeshRenderer Renderer, Mesh Mesh, Matrix4x4 ObjectToWorld, Material Material, int Pass, int Queue, float ViewDepth, int Order);

/// <summary>One draw of visible renderers: its description, filter, state override and the items it resolved to.</summary>
public readonly record struct DrawBatch(DrawDesc Desc, DrawFilter Filter, StateOverride State, int FirstItem, int ItemCount);

/// <summary>From the command at <paramref name="FirstCommand"/> on, the commands are the pass's (none: the pipeline's own).</summary>
public readonly record struct PassMark(int FirstCommand, RenderPassBase? Pass);

/// <summary>Everything recorded for one camera, handed to the device in one piece.</summary>
public sealed class RenderStream
{
    public readonly List<RenderCommand> Commands = new();
    public readonly List<DrawBatch> Batches = new();
    public readonly List<DrawItem> Items = new();
    public readonly List<DebugLine> Lines = new();

    /// <summary>Which pass recorded which commands, in command order.</summary>
    public readonly List<PassMark> Passes = new();

    public Camera? Camera { get; internal set; }
    public Matrix4x4 View { get; internal set; }
    public Matrix4x4 Projection { get; internal set; }
    public Matrix4x4 ViewProjection { get; internal set; }
    public Vector3 CameraPosition { get; internal set; }
    public float Near { get; internal set; }
    public float Far { get; internal set; }
    public int Width { get; internal set; }
    public int Height { get; internal set; }

    /// <summary>The commands recorded from now on belong to <paramref name="pass"/> (none: the pipeline).</summary>
    internal void MarkPass(RenderPassBase? pass) => Passes.Add(new PassMark(Commands.Count, pass));

    internal void Clear()
    {
        Commands.Clear();
        Batches.Clear();
        Items.Clear();
        Lines.Clear();
        Passes.Clear();
        Camera = null;
    }
}
