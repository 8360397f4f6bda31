using Plat.Engine;

namespace Plat.Packages;

/// <summary>The package layer's steps: results handed over by worker threads, then the active downloads.</summary>
public sealed class PackagesPlugin : IWorldPlugin
{
    public void Build(WorldBuilder world)
    {
        world.Schedule.Add(FrameStep.PackageResults, "PackageStep.Drain", PackageStep.Drain);
        world.OnDispose(PackageStep.Reset);
        world.Provide(new DownloadSet());
    }
}

/// <summary>The world's running downloads; disposing the world stops each one from writing into its folders.</summary>
internal sealed class DownloadSet : IDisposable
{
    private readonly List<Action> _stops = new();

    public IDisposable Track(Action stop)
    {
        _stops.Add(stop);
        return new Untrack(this, stop);
    }

    public void Dispose()
    {
        var stops = _stops.ToArray();
        _stops.Clear();
        foreach (var stop in stops)
            stop();
    }

    private sealed class Untrack(DownloadSet set, Action stop) : IDisposable
    {
        public void Dispose() => set._stops.Remove(stop);
    }
}
