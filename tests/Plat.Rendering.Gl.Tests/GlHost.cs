using System.Collections.Concurrent;
using Plat.Graphics.Raylib;
using Quorvel.Tests;
using Quorvel.TestSupport;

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
                return WindowSceneBackend.OpenWindow(Width, Height, "render tests", RepoPaths.Assets);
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
