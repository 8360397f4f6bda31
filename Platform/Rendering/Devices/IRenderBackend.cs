namespace Plat.Rendering;

/// <summary>
/// A back end that draws: it provides the device the pipeline executes on, created with it and
/// disposed with it. A back end without it (headless) leaves the pipeline on a <see cref="RecordingDevice"/>.
/// </summary>
public interface IRenderBackend
{
    IRenderDevice RenderDevice { get; }
}
