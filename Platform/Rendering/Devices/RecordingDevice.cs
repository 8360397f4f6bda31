using Plat.Engine;

namespace Plat.Rendering;

/// <summary>A command executed by the recording device, with the camera it belonged to.</summary>
public readonly record struct RecordedCommand(Camera? Camera, RenderCommand Command, int Batch);

/// <summary>A temporary target as the device holds it: the descriptor after format fallback, and its filter.</summary>
public readonly record struct HeldTarget(int Id, TargetDescriptor Descriptor, FilterMode Filter);

/// <summary>
/// A device without a GPU: it keeps what the last frame drew, blitted, set and released, and tracks
/// temporary targets as a GPU device would, so tests can assert on them. Storage is reused frame to frame.
/// </summary>
public sealed class RecordingDevice : IRenderDevice
{
    private readonly Dictionary<int, HeldTarget> _held = new();
    private readonly List<RecordedCommand> _commands = new();
    private readonly List<DrawBatch> _batches = new();
    private readonly List<DrawItem> _items = new();
    private readonly List<HeldTarget> _requests = new();
    private readonly Func<RenderTextureFormat, bool> _supports;

    public RecordingDevice() => _supports = SupportsFormat;

    /// <summary>Formats this device pretends not to support (to exercise the fallback).</summary>
    public HashSet<RenderTextureFormat> UnsupportedFormats { get; } = new();

    /// <summary>Commands of the current (or last finished) frame, every camera in order.</summary>
    public IReadOnlyList<RecordedCommand> Commands => _commands;

    /// <summary>Draw batches of the frame; <see cref="RecordedCommand.Batch"/> indexes this list.</summary>
    public IReadOnlyList<DrawBatch> Batches => _batches;

    /// <summary>Items of every batch; a batch's FirstItem indexes this list.</summary>
    public IReadOnlyList<DrawItem> Items => _items;

    public IReadOnlyDictionary<int, HeldTarget> Held => _held;

    /// <summary>Every temporary requested in the frame, as the device made it (after format fallback).</summary>
    public IReadOnlyList<HeldTarget> Requests => _requests;

    public int HeldTemporaryCount => _held.Count;

    public int FramesEnded { get; private set; }

    public bool SupportsFormat(RenderTextureFormat format) => !UnsupportedFormats.Contains(format) && format != RenderTextureFormat.Depth;

    public void BeginFrame(int width, int height)
    {
        _commands.Clear();
        _batches.Clear();
        _items.Clear();
        _requests.Clear();
    }

    public void Execute(RenderStream stream)
    {
        var batchBase = _batches.Count;
        var itemBase = _items.Count;
        foreach (var b in stream.Batches)
            _batches.Add(b with { FirstItem = b.FirstItem + itemBase });
        foreach (var i in stream.Items)
            _items.Add(i);
        foreach (var c in stream.Commands)
        {
            var batch = -1;
            switch (c.Kind)
            {
                case RenderCommandKind.GetTemporary:
                    var d = c.Descriptor;
                    d.ColorFormat = RenderTextureFormats.Nearest(d.ColorFormat, _supports);
                    if (RenderTextureFormats.IsFloat(d.ColorFormat))
                        d.SRGB = false;
                    _held[c.Id] = new HeldTarget(c.Id, d, c.Filter);
                    _requests.Add(_held[c.Id]);
                    break;
                case RenderCommandKind.ReleaseTemporary:
                    _held.Remove(c.Id);
                    break;
                case RenderCommandKind.DrawRenderers:
                    batch = c.Batch + batchBase;
                    break;
            }
            _commands.Add(new RecordedCommand(stream.Camera, c, batch));
        }
    }

    public void EndFrame() => FramesEnded++;

    /// <summary>The items a recorded draw resolved to.</summary>
    public IEnumerable<DrawItem> ItemsOf(DrawBatch batch)
    {
        for (var i = 0; i < batch.ItemCount; i++)
            yield return _items[batch.FirstItem + i];
    }
}
