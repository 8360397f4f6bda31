using System.Collections.Concurrent;
using Plat.Engine;
using Plat.Graphics.Raylib;

namespace Plat.Gl.Tests;

/// <summary>
/// The one window of the test process. Its GL context belongs to the thread that opened it, so every
/// test hands its work to that thread and waits for the result.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;

    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread? _thread;
    private RaylibBackend? _backend;
    private Exception? _openError;

    public WindowFixture()
    {
        // Without a display the window cannot open (and trying ends the process): every test skips instead.
        if (!Quorvel.Tests.Requires.HasDisplay)
            return;
        using var opened = new ManualResetEventSlim();
        _thread = new Thread(() =>
        {
            try
            {
                _backend = new RaylibBackend(new WindowSettings(Width, Height, "GL tests", TargetFps: 0, VSync: false));
            }
            catch (Exception ex)
            {
                _openError = ex;
            }
            opened.Set();
            if (_backend is null)
                return;
            foreach (var item in _work.GetConsumingEnumerable())
                item();
            _backend.Dispose();
        })
        { IsBackground = true, Name = "window" };
        _thread.Start();
        opened.Wait();
        if (_openError is not null)
            throw new InvalidOperationException("Cannot open the test window (GL tests run under xvfb-run): " + _openError.Message, _openError);
    }

    /// <summary>Runs <paramref name="work"/> on the window's thread and returns its result.</summary>
    public T Run<T>(Func<RaylibBackend, T> work)
    {
        Quorvel.Tests.Requires.Display();
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try
            {
                done.SetResult(work(_backend!));
            }
            catch (Exception ex)
            {
                done.SetException(ex);
            }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    /// <summary>Presents one frame of <paramref name="ui"/> and returns its pixels, read before the swap.</summary>
    public FramePixels DrawAndCapture(DrawList ui) => Run(b =>
    {
        FramePixels? pixels = null;
        b.RequestCapture(p => pixels = p);
        b.BeginFrame();
        b.EndFrame(ui);
        return pixels ?? throw new InvalidOperationException("The frame was not captured.");
    });

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread?.Join(TimeSpan.FromSeconds(10));
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}
