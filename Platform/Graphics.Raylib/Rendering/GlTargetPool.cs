/*
 * Hands out render targets by id and recycles them, so that a pass asking for the same size and
 * format again need not allocate. Get moves a target from the free list to the held ones, Release
 * moves it back, and Trim unloads those left idle, measured by a counter that BeginFrame advances.
 * The frame image lives apart from both lists and is remade when its size changes. Lookups go
 * through Resolve for command references and ByName for shader texture names, and both may follow
 * aliases.
 */
using Plat.Rendering;

namespace Plat.Graphics.Raylib.Rendering;

/// <summary>
/// The device's render targets: the frame image, the temporaries held by id, the pool of released ones
/// (freed after <see cref="PoolFrames"/> unused frames), global aliases, format support and captures.
/// </summary>
internal sealed class GlTargetPool : IDisposable
{
    private readonly Dictionary<int, GlTarget> _held = new();
    private readonly List<GlTarget> _free = new();
    /// <summary>
    /// Holds references and not targets, so an alias is resolved anew at each lookup and may lead
    /// to nothing once its temporary is released.
    /// </summary>
    private readonly Dictionary<int, RenderTargetRef> _aliases = new();
    private readonly Dictionary<RenderTextureFormat, bool> _support = new();
    private readonly HashSet<int> _captureIds = new();
    private readonly Dictionary<int, CapturedTarget> _captures = new();
    /// <summary>
    /// One delegate kept for the calls to Nearest, so that Get does not allocate a new one each
    /// time.
    /// </summary>
    private readonly Func<RenderTextureFormat, bool> _supports;
    private readonly GlReports _reports;
    private long _frameIndex;

    public GlTargetPool(GlReports reports)
    {
        _reports = reports;
        _supports = SupportsFormat;
    }

    public int PoolFrames { get; set; } = 120;

    public GlTarget? Frame { get; private set; }

    public int HeldCount => _held.Count;

    public int PooledCount => _free.Count;

    public IReadOnlyDictionary<int, CapturedTarget> Captures => _captures;

    public void CaptureOnRelease(int id) => _captureIds.Add(id);

    public bool IsCaptured(int id) => _captureIds.Contains(id);

    public bool SupportsFormat(RenderTextureFormat format)
    {
        if (format == RenderTextureFormat.Depth)
            return false;
        if (_support.TryGetValue(format, out var ok))
            return ok;
        // Support is found by trying: a 4 by 4 target without depth is made and dropped at once.
        // The answer is cached, so each format is probed once.
        var probe = GlTarget.Create(new TargetDescriptor(4, 4, format, 0));
        probe?.Unload();
        ok = probe is not null;
        _support[format] = ok;
        return ok;
    }

    /// <summary>A new frame: the frame image is made (again) at this size.</summary>
    public GlTarget BeginFrame(int width, int height)
    {
        _frameIndex++;
        // At an unchanged size the same image, with its old contents, is returned. At a new size
        // the old target is unloaded, so no reference to it may be kept across frames.
        if (Frame is null || Frame.Width != width || Frame.Height != height)
        {
            Frame?.Unload();
            Frame = GlTarget.Create(new TargetDescriptor(width, height, RenderTextureFormat.ARGB32, 0))
                ?? throw new InvalidOperationException("The GPU cannot make the frame image.");
            Frame.SetFilter(FilterMode.Bilinear);
        }
        return Frame;
    }

    /// <summary>Frees the pooled targets unused for longer than <see cref="PoolFrames"/>.</summary>
    public void Trim()
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (var i = _free.Count - 1; i >= 0; i--)
        {
            // With PoolFrames at 120, a target last used in frame 10 survives frame 130 and is
            // freed in frame 131.
            if (_frameIndex - _free[i].LastUsedFrame > PoolFrames)
            {
                _free[i].Unload();
                _free.RemoveAt(i);
            }
        }
    }

    public void Get(int id, TargetDescriptor requested, FilterMode filter)
    {
        var d = requested;
        // The request is normalised before the search, because pooled targets are matched on the
        // whole descriptor; without this, requests that end up alike would miss each other.
        d.ColorFormat = RenderTextureFormats.Nearest(d.ColorFormat, _supports);
        if (RenderTextureFormats.IsFloat(d.ColorFormat))
            d.SRGB = false;
        // Texture-backed targets are single-sampled here.
        d.MsaaSamples = 1;
        // A size of 0 or less becomes 1, since a texture without pixels cannot be rendered into.
        d.Width = Math.Max(1, d.Width);
        d.Height = Math.Max(1, d.Height);
        // An id that is still held gives its old target back first, without a capture. That target
        // may be picked again just below if it matches.
        if (_held.Remove(id, out var old))
            Pool(old);
        GlTarget? target = null;
        // The first equal descriptor wins. A reused target keeps whatever was last drawn into it,
        // so a pass that needs a blank one must clear it.
        for (var i = 0; i < _free.Count; i++)
        {
            if (_free[i].Descriptor == d)
            {
                target = _free[i];
                _free.RemoveAt(i);
                break;
            }
        }
        target ??= GlTarget.Create(d);
        // On failure the id is left unheld, so Resolve finds nothing under it unless an alias
        // applies, and the device reports and skips the work.
        if (target is null)
        {
            _reports.Error("create " + d, $"The GPU could not make a render target {d}.");
            return;
        }
        // The filter is not part of the match, so a reused target may carry another one.
        target.SetFilter(filter);
        target.LastUsedFrame = _frameIndex;
        _held[id] = target;
    }

    /// <summary>Returns the temporary to the pool (read back first when captured); the target released, if any.</summary>
    public GlTarget? Release(int id)
    {
        if (!_held.Remove(id, out var t))
            return null;
        // The read-back comes before pooling, while the contents are still those of this
        // temporary. A later release of the same id overwrites the capture.
        if (_captureIds.Contains(id))
            _captures[id] = GlReadback.Capture(t);
        Pool(t);
        // The target is still alive but now free for reuse; the device just compares it with the
        // one it has bound.
        return t;
    }

    private void Pool(GlTarget t)
    {
        t.LastUsedFrame = _frameIndex;
        _free.Add(t);
    }

    public void Alias(int id, RenderTargetRef target) => _aliases[id] = target;

    /// <summary>The id a global name stands for now (itself when it is no alias).</summary>
    public int Unalias(int id) =>
        _aliases.TryGetValue(id, out var alias) && alias.Kind == RenderTargetKind.Temporary ? alias.Id : id;

    public GlTarget? Held(int id) => _held.GetValueOrDefault(id);

    /// <summary>
    /// A held temporary comes before an alias of the same id. One alias step is followed: if 7
    /// stands for 9 and 9 for 12, asking for 7 finds what is held as 9, never 12.
    /// </summary>
    public GlTarget? Resolve(RenderTargetRef r)
    {
        switch (r.Kind)
        {
            case RenderTargetKind.Frame:
                return Frame;
            case RenderTargetKind.Temporary:
                if (_held.TryGetValue(r.Id, out var t))
                    return t;
                if (_aliases.TryGetValue(r.Id, out var alias) && alias.Kind == RenderTargetKind.Temporary && alias.Id != r.Id && _held.TryGetValue(alias.Id, out t))
                    return t;
                return null;
            default:
                return null;
        }
    }

    /// <summary>The target a shader's texture name reads: a held temporary, a global alias, a global binding.</summary>
    public GlTarget? ByName(int id)
    {
        if (_held.TryGetValue(id, out var held))
            return held;
        // Resolve can take a further step here: with 7 standing for 9 and 9 for 12, the name 7
        // reads 12 when 9 is not held. An alias that leads nowhere falls through to the global
        // binding.
        if (_aliases.TryGetValue(id, out var alias) && Resolve(alias) is { } at)
            return at;
        if (ShaderGlobals.TryGetTexture(id, out var global) && Resolve(global) is { } gt)
            return gt;
        return null;
    }

    /// <summary>
    /// Unloads held, free and frame targets alike, so the GL context must still be current.
    /// </summary>
    public void Dispose()
    {
        foreach (var t in _held.Values)
            t.Unload();
        foreach (var t in _free)
            t.Unload();
        _held.Clear();
        _free.Clear();
        Frame?.Unload();
        Frame = null;
    }
}
