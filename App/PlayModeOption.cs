namespace Quorvel.App;

/// <summary>How the resource package is reached, as chosen on the command line.</summary>
public enum PlayModeOption
{
    Editor,
    Offline,
    Host,
    Web,
    Custom,
}
