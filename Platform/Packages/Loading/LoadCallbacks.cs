namespace Plat.Packages;

/// <summary>The two ends of an asset load; exactly one of them runs, once, with the location asked for.</summary>
/// <param name="OnSuccess">Location, the asset, seconds from request to report, user data.</param>
/// <param name="OnFailure">Location, why, an error text, user data.</param>
public sealed record LoadCallbacks(Action<string, object, float, object?> OnSuccess, Action<string, LoadStatus, string, object?> OnFailure);
