using Plat.Engine;
using Plat.Framework;
using Plat.Packages;
using Plat.Tasks;
using Quorvel;

/// <summary>The game's start-up: reports its steps to the launcher's loading bar, then opens the game screen.</summary>
public static class GameStartup
{
    /// <summary>Progress event of the launcher (the bar's absolute fraction and a label).</summary>
    public const string EvtProgress = "Launcher.GameInitProgress";

    /// <summary>Finish event of the launcher.</summary>
    public const string EvtFinish = "Launcher.GameInitFinish";

    private const int FramesPerStep = 2;

    /// <summary>Runs the start-up over a few frames; the screen opens whatever the mode.</summary>
    public static async Task RunAsync(StartupMode mode)
    {
        var resources = Modules.Get<IResourceModule>();
        var reports = mode is StartupMode.Normal or StartupMode.ProgressOnly;
        var steps = GameInfo.StartupSteps;

        if (reports)
            EventBus.Send(EvtProgress, steps[0].Progress, steps[0].Label);
        var template = await GameScreen.LoadTemplateAsync(resources);
        for (var i = 1; i < steps.Count; i++)
        {
            await Frames(FramesPerStep);
            if (reports)
                EventBus.Send(EvtProgress, steps[i].Progress, steps[i].Label);
        }
        await Frames(FramesPerStep);
        if (mode == StartupMode.Normal)
            EventBus.Send(EvtFinish);
        if (template is not null)
            GameScreen.Show(template, resources.PackageVersion);
    }

    private static async Task Frames(int count)
    {
        for (var i = 0; i < count; i++)
            await FrameTask.NextFrame();
    }
}
