using System.Collections.Concurrent;
using System.Numerics;
using Plat.Engine;
using RL = Raylib_cs.Raylib;

namespace Plat.Render.Gl.Tests;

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
        Run(() =>
        {
            RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            RL.InitWindow(Width, Height, "render tests");
            if (!RL.IsWindowReady())
                throw new InvalidOperationException("No window: GL tests need a display (run them under xvfb-run).");
            return 0;
        });
    }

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

/// <summary>The window as the engine's back end for these tests: frames begin and end with the window's drawing.</summary>
public sealed class GlTestBackend : IPlatformBackend
{
    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();
    public bool CloseRequested => false;
    public double Seconds => RL.GetTime();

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

    public void Dispose()
    {
    }
}
