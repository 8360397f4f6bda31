/*
 * Checks web play mode against a local server: assets load from its URL, no data folders appear on
 * disk, and corrupt bytes or a stopped server fail the load with a message. Each test gets its own
 * world, with version 2.0.0 built and served before a module is made. The module is then
 * initialised and updated, and RunUntil waits for the load callbacks.
 */
using Quorvel.Tools.PatchServer;

namespace Plat.Packages.Tests;

public sealed class WebModeTests : IDisposable
{
    private readonly PackageWorld _world = new();
    private readonly StaticFileServer _server;

    public WebModeTests()
    {
        _world.BuildServed("2.0.0");
        _server = new StaticFileServer(_world.ServedRoot);
        _server.Start();
    }

    public void Dispose()
    {
        // The server goes first because it serves files out of the world's folder.
        _server.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void Everything_comes_from_the_server_on_demand_and_nothing_is_kept_on_disk()
    {
        var module = _world.Module(PlayMode.Web, _server.BaseUrl);
        // Initialising succeeds but activates no version, so the tag lookup stays empty until the
        // update.
        Assert.Equal(OpStatus.Succeeded, PackageWorld.Finish(module.InitPackage("", false)).Status);
        Assert.Equal("", module.GetActiveVersion());
        Assert.Empty(module.FindAssetsByTag("PRELOAD"));
        PackageWorld.InitAndUpdate(module);
        Assert.Equal("2.0.0", module.GetActiveVersion());

        var loaded = new List<string>();
        // Failures go into the same list, so a failed load still counts towards the four and then
        // shows up in the comparison.
        var callbacks = new LoadCallbacks((loc, _, _, _) => loaded.Add(loc), (loc, _, error, _) => loaded.Add("fail " + error));
        foreach (var r in module.FindAssetsByTag("PRELOAD"))
            module.LoadAsset(r.Address, 100, callbacks, null);
        PackageWorld.RunUntil(() => loaded.Count == 4);
        Assert.Equal(["a_first", "b_second", "late", "ui_common"], loaded.Order(StringComparer.Ordinal));
        Assert.False(Directory.Exists(_world.DataRoot));
        Assert.False(Directory.Exists(_world.BuiltInRoot));
    }

    [Fact]
    public void A_bundle_with_changed_bytes_or_an_unreachable_server_fails_the_load()
    {
        var module = _world.Module(PlayMode.Web, _server.BaseUrl);
        PackageWorld.InitAndUpdate(module);
        string? error = null;
        var callbacks = new LoadCallbacks((_, _, _, _) => error = "loaded", (_, _, e, _) => error = e);

        // Set after the update, so the version and manifest have already arrived intact.
        _server.Faults["*"] = FileFault.Corrupt;
        module.LoadAsset("plain", 0, callbacks, null);
        PackageWorld.RunUntil(() => error is not null);
        Assert.Contains("bundle's SHA-256 does not match the manifest", error);

        // Without this reset the next wait would end at once on the first load's message.
        error = null;
        _server.Stop();
        module.LoadAsset("plain", 0, callbacks, null);
        PackageWorld.RunUntil(() => error is not null);
        Assert.Contains(".bundle Error : ", error);
    }
}
