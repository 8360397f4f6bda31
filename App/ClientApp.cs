using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Plat.Engine;
using Plat.Graphics.Raylib;
using Procedure;

namespace Quorvel.App;

/// <summary>Boots the engine, loads the first scene and runs the loop.</summary>
public static class ClientApp
{
    /// <summary>Exit code of a bad command line or input script.</summary>
    public const int BadUsage = 2;

    /// <summary>Exit code when the client cannot start or a requested output was not made.</summary>
    public const int Failure = 1;

    /// <summary>
    /// A double, so that dividing the frame count by it keeps fractions: 90 frames give 1.5
    /// seconds.
    /// </summary>
    private const double HeadlessFps = 60;

    /// <summary>Set from the signal handler when the process is asked to end (SIGTERM, Ctrl+C).</summary>
    private static volatile bool _signalled;

    public static int Run(string[] args)
    {
        // Before anything else: the warm-up's JSON work is what the first scene waits for.
        StartUpWarmUp.Begin();
        Console.OutputEncoding = new UTF8Encoding(false);
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (AppOptionsException ex)
        {
            Console.Error.WriteLine("error: " + ex.Message);
            Console.Error.WriteLine(AppOptions.Usage);
            return BadUsage;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(AppOptions.Usage);
            return 0;
        }

        InputScript? script = null;
        if (options.InputFile is { } inputFile)
        {
            try
            {
                script = InputScript.Load(inputFile);
            }
            catch (InputScriptException ex)
            {
                Console.Error.WriteLine("error: " + ex.Message);
                return BadUsage;
            }
        }

        LogFileSink? fileLog = null;
        if (options.LogFile is { } logFile)
        {
            try
            {
                fileLog = LogFileSink.Open(logFile);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Console.Error.WriteLine($"error: --log-file: cannot write \"{logFile}\": {ex.Message}");
                return BadUsage;
            }
        }

        using (fileLog)
        using (new ConsoleLogSink())
        {
            try
            {
                return RunClient(options, script);
            }
            catch (Exception ex)
            {
                LogHub.Write(LogChannel.Engine, LogLevel.Fatal, "The client stopped on an unexpected error: " + ex);
                return Failure;
            }
        }
    }

    private static int RunClient(AppOptions options, InputScript? script)
    {
        ClientDefaults.Apply();
        if (options.DataDir is { } dataDir)
        {
            try
            {
                AppPaths.PersistentData = Directory.CreateDirectory(Path.GetFullPath(dataDir)).FullName;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                EngineLog.Error($"--data-dir: cannot use \"{dataDir}\": {ex.Message}");
                return BadUsage;
            }
        }
        Application.ReachabilityOverride = options.Network;
        Application.IsPlaying = true;
        EngineLog.Info(string.Create(CultureInfo.InvariantCulture,
            $"Client starting: {(options.Headless ? "headless" : "window")}, play mode {options.PlayMode?.ToString() ?? "default"}, data folder {AppPaths.PersistentData}."));

        var firstScene = FirstScene.BeginRead();
        IPlatformBackend backend;
        try
        {
            backend = options.Headless ? new HeadlessBackend() : new RaylibBackend(new WindowSettings(Title: ClientDefaults.ProductName));
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException)
        {
            EngineLog.Error("Cannot start the window: " + ex.Message);
            return Failure;
        }

        World world;
        try
        {
            world = ClientWorld.Build(backend, ownsBackend: true);
        }
        catch
        {
            backend.Dispose();
            throw;
        }
        using (world)
        {
            // Only the log file takes debug lines: the table is not made for nobody.
            if (options.LogFile is not null)
                LogHub.Write(LogChannel.Engine, LogLevel.Debug, world.Schedule.Describe());
            script?.Install();
            FirstScene.Load(options, firstScene);
            var result = Loop(options, world);
            Application.IsPlaying = false;
            return result;
        }
    }

    private static int Loop(AppOptions options, World world)
    {
        // Frames keep to real time, so downloads and watchdogs see the time the game sees: the window paces
        // itself, a headless run waits for the next 60th of a second, and with --time-step every frame waits
        // until its step has passed on the clock (the step is the time the game sees, not a fast-forward).
        // Asked to end, the client finishes the frame and stops as after its last frame, saving what it saves then.
        _signalled = false;
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        var framePeriod = options.TimeStep is { } fixedStep ? fixedStep : options.Headless ? 1 / HeadlessFps : 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var frames = 0;
        var screenshotTaken = false;
        while (true)
        {
            if (options.Screenshot is { } shot && frames + 1 == options.ScreenshotFrame)
            {
                world.Backend.RequestScreenshot(shot);
                screenshotTaken = true;
            }
            if (options.TimeStep is { } step)
                world.Tick(step);
            else
                world.Tick();
            frames++;
            if (framePeriod > 0)
            {
                var wait = TimeSpan.FromSeconds(frames * framePeriod) - clock.Elapsed;
                if (wait > TimeSpan.Zero)
                    Thread.Sleep(wait);
            }
            if (Application.QuitRequested || world.Backend.CloseRequested || frames >= options.Frames || _signalled)
                break;
        }
        EngineLog.Info(string.Create(CultureInfo.InvariantCulture, $"Client stopped after {frames} frames."));
        // The world ends with the run, and its clock with it: the time the game saw is kept in the log.
        LogHub.Write(LogChannel.Engine, LogLevel.Debug, string.Create(CultureInfo.InvariantCulture, $"Game time when stopped: {FrameTime.UnscaledTime:0.###} s."));

        if (options.Screenshot is { } path)
        {
            if (!screenshotTaken)
            {
                EngineLog.Error(string.Create(CultureInfo.InvariantCulture, $"No screenshot: the client stopped before frame {options.ScreenshotFrame}."));
                return Failure;
            }
            if (!File.Exists(path))
            {
                EngineLog.Error("The screenshot was not written: " + path);
                return Failure;
            }
        }
        return 0;
    }

    private static void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        _signalled = true;
    }
}
