using Plat.Engine;
using Plat.Framework;
using Plat.Packages;
using Plat.Tasks;
using Quorvel;

/// <summary>The game's start-up: reports its steps to the launcher's loading bar, then opens the effect preview and the game screen.</summary>
public static class GameStartup
{
    /// <summary>Progress event of the launcher (the bar's absolute fraction and a label).</summary>
    public const string EvtProgress = "Launcher.GameInitProgress";

    /// <summary>Finish event of the launcher.</summary>
    public const string EvtFinish = "Launcher.GameInitFinish";

    private const int FramesPerStep = 2;

    /// <summary>Runs the start-up over a few frames; the scene and the screen open whatever the mode.</summary>
    public static async Task RunAsync(StartupMode mode)
    {
        var resources = Modules.Get<IResourceModule>();
        var reports = mode is StartupMode.Normal or StartupMode.ProgressOnly;
        var steps = GameInfo.StartupSteps;

        if (reports)
            SendProgress(steps[0]);
        var preview = await PackageTemplate.LoadAsync(resources, EffectPreview.TemplateAddress);
        var screen = await PackageTemplate.LoadAsync(resources, GameScreen.TemplateAddress);
        for (var i = 1; i < steps.Count; i++)
        {
            await Frames(FramesPerStep);
            if (reports)
                SendProgress(steps[i]);
        }
        await Frames(FramesPerStep);
        if (mode == StartupMode.Normal)
            SendFinish();
        if (preview is not null)
            EffectPreview.Open(preview);
        if (screen is not null)
            GameScreen.Show(screen, resources.PackageVersion);
    }

    /// <summary>Tells the launcher that the start-up is complete.</summary>
    public static void SendFinish()
    {
        Log.Info("Game start-up finished");
        EventBus.Send(EvtFinish);
    }

    private static void SendProgress(StartupStep step)
    {
        Log.Info("Game start-up progress {0}: {1}", step.Progress, step.Label);
        EventBus.Send(EvtProgress, step.Progress, step.Label);
    }

    private static async Task Frames(int count)
    {
        for (var i = 0; i < count; i++)
            await FrameTask.NextFrame();
    }
}
