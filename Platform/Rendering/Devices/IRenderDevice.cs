namespace Plat.Rendering;

/// <summary>Executes recorded camera streams: the window's GL device, or the recording device of tests and headless runs.</summary>
public interface IRenderDevice
{
    /// <summary>Whether the device can render into this format (others fall back to the nearest one it can).</summary>
    bool SupportsFormat(RenderTextureFormat format);

    /// <summary>A frame begins; the frame image has this size.</summary>
    void BeginFrame(int width, int height);

    /// <summary>Runs one camera's commands in order.</summary>
    void Execute(RenderStream stream);

    /// <summary>Every camera has run; the frame image is ready for the window.</summary>
    void EndFrame();

    /// <summary>Temporary targets requested and not yet released.</summary>
    int HeldTemporaryCount { get; }
}
