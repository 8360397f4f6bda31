namespace Plat.Graphics.Raylib;

/// <summary>How the window back end opens its window.</summary>
/// <param name="Width">Client area width in pixels.</param>
/// <param name="Height">Client area height in pixels.</param>
/// <param name="Title">Window title.</param>
/// <param name="TargetFps">Frame pacing; 0 runs unthrottled.</param>
/// <param name="VSync">Ask the driver to wait for vertical sync.</param>
/// <param name="FontPath">The CJK font file; null means Fonts/WenQuanYiMicroHei.ttf under the assets folder.</param>
public sealed record WindowSettings(
    int Width = 1280,
    int Height = 720,
    string Title = "Client",
    int TargetFps = 60,
    bool VSync = true,
    string? FontPath = null);
