using System.Collections.Concurrent;
using System.Numerics;
using Plat.Engine;
using Plat.Graphics.Raylib;
using Plat.Rendering;
using Quorvel.TestSupport;
using RL = Raylib_cs.Raylib;

namespace Plat.Rendering.Gl.Tests;

/// <summary>
/// The test process's one window, owned by one thread: GL contexts belong to the thread that made
/// them, while xunit may run tests on any thread. Every GL step is posted to this thread.
/// </summary>
public static class GlHost
{
    public const int Width = 1280;
    public const int Height = 720;

    private static readonly BlockingCollection<Action> Work = new();

    static GlHost()
    {
        // The thread gets the queue as a local: touching this class's statics from it would wait for
        // this very constructor to finish.
        var work = Work;
        // Without a display the window cannot open (and trying ends the process): every test skips instead.
        if (!Quorvel.Tests.Requires.HasDisplay)
            return;
        var thread = new Thread(() =>
        {
            foreach (var a in work.GetConsumingEnumerable())
                a();
        })
        { IsBackground = true, Name = "GL window" };
        thread.Start();
        Window = Run(() =>
        {
            try
            {
                return new RaylibBackend(new WindowSettings(Width, Height, "render tests", TargetFps: 0, VSync: false,
                    FontPath: Path.Combine(RepoPaths.Assets, "Fonts", "WenQuanYiMicroHei.ttf")));
            }
            catch (InvalidOperationException ex)
            {
                throw new InvalidOperationException("No window: GL tests need a display (run them under xvfb-run).", ex);
            }
        });
    }

    /// <summary>The app's window back end, opened once on the GL thread (none without a display: tests skip).</summary>
    public static RaylibBackend Window { get; } = null!;

    public static void Run(Action a) => Run(() =>
    {
        a();
        return 0;
    });

    public static T Run<T>(Func<T> f)
    {
        Quorvel.Tests.Requires.Display();
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Work.Add(() =>
        {
            try
            {
                done.SetResult(f());
            }
            catch (Exception ex)
            {
                done.SetException(ex);
            }
        });
        if (!done.Task.Wait(TimeSpan.FromMinutes(2)))
            throw new TimeoutException("The GL thread did not finish its work in two minutes.");
        return done.Task.GetAwaiter().GetResult();
    }
}

/// <summary>
/// The test window as the engine's back end: frames begin and end with the window's drawing, the
/// device is the window's, and the 2D list is left out (render tests look at the scene only).
/// </summary>
public sealed class GlTestBackend : IPlatformBackend, IRenderBackend
{
    private static RaylibBackend Window => GlHost.Window;

    public int Width => Window.Width;
    public int Height => Window.Height;
    public bool CloseRequested => false;
    public double Seconds => Window.Seconds;
    public IRenderDevice RenderDevice => Window.RenderDevice;

    public void PollInput(InputState input)
    {
    }

    public void BeginFrame()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
    }

    public void EndFrame(DrawList ui) => RL.EndDrawing();

    public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * 0.5f, fontSize);

    public void RequestScreenshot(string path)
    {
    }

    public void ReleaseTexture(Texture texture)
    {
    }

    // The window outlives the tests' worlds.
    public void Dispose()
    {
    }
}
