using System.Diagnostics;
using Plat.Engine;

namespace Plat.Packages;

/// <summary>One caller's wait for an asset; reports exactly once.</summary>
internal abstract class LoadRequest(string location)
{
    private readonly long _started = Stopwatch.GetTimestamp();
    private bool _reported;

    /// <summary>The location the caller asked for, reported back unchanged.</summary>
    public string Location { get; } = location;

    protected float Seconds => (float)Stopwatch.GetElapsedTime(_started).TotalSeconds;

    public void Succeed(EngineObject asset)
    {
        if (Begin())
            Guard(() => OnSuccess(asset));
    }

    public void Fail(LoadStatus status, string error)
    {
        if (Begin())
            Guard(() => OnFailure(status, error));
    }

    protected abstract void OnSuccess(EngineObject asset);

    protected abstract void OnFailure(LoadStatus status, string error);

    private bool Begin()
    {
        if (_reported)
            return false;
        _reported = true;
        return true;
    }

    // A caller's exception must not leave the loader half-updated or skip the other callers' reports.
    private static void Guard(Action report)
    {
        try
        {
            report();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }
}

/// <summary>A load with a success and a failure callback and user data.</summary>
internal sealed class CallbackLoadRequest(string location, LoadCallbacks callbacks, object? userData) : LoadRequest(location)
{
    protected override void OnSuccess(EngineObject asset) => callbacks.OnSuccess(Location, asset, Seconds, userData);

    protected override void OnFailure(LoadStatus status, string error) => callbacks.OnFailure(Location, status, error, userData);
}

/// <summary>A text-asset load: the asset, or null after the module has logged why.</summary>
internal sealed class TextLoadRequest(string location, Action<TextAsset?> callback) : LoadRequest(location)
{
    protected override void OnSuccess(EngineObject asset) => callback((TextAsset)asset);

    protected override void OnFailure(LoadStatus status, string error)
    {
        EngineLog.Error("Failed to load text asset '" + Location + "': " + error);
        callback(null);
    }
}
