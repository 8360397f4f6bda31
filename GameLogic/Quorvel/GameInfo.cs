namespace Quorvel;

/// <summary>What the game says about itself while it starts.</summary>
public static class GameInfo
{
    /// <summary>The start-up steps in order; the launcher's bar stands at 0.70 when the first one comes.</summary>
    public static IReadOnlyList<StartupStep> StartupSteps { get; } =
    [
        new(0.8f, "正在加载游戏数据..."),
        new(0.95f, "正在准备游戏界面..."),
    ];

    /// <summary>The title of the game screen.</summary>
    public const string Title = "QUORVEL";

    /// <summary>The version line of the game screen.</summary>
    public static string VersionLine(string packageVersion) =>
        "资源版本 " + (string.IsNullOrEmpty(packageVersion) ? "-" : packageVersion);
}
