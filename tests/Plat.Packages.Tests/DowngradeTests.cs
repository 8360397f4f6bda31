using Quorvel.TestSupport;
using Quorvel.Tools.PackageBuilder;
using Quorvel.Tools.PatchServer;

namespace Plat.Packages.Tests;

/// <summary>A served version lower than the one last entered is a replay unless its signed manifest says it is a roll-back.</summary>
public sealed class DowngradeTests : IDisposable
{
    private readonly PackageWorld _world = new();
    private readonly StaticFileServer _server;

    public DowngradeTests()
    {
        _world.BuildBuiltIn("1.0.0");
        _server = new StaticFileServer(_world.ServedRoot);
        _server.Start();
    }

    public void Dispose()
    {
        _server.Dispose();
        _world.Dispose();
    }

    public static TheoryData<string, string, bool, bool> Offers => new()
    {
        // last entered, served version, signed as a roll-back, refused
        { "1.1.0", "1.0.9", false, true },
        { "1.1.0", "1.0.9", true, false },
        { "1.1.0", "1.1.0", false, false },
        { "1.1", "1.1.0", false, false },
        { "1.1.0", "1.2.0", false, false },
        { "", "0.9.0", false, false },
        { "not-a-version", "0.9.0", false, false },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void A_lower_version_is_refused_unless_signed_as_a_roll_back(string lastEntered, string served, bool rollBack, bool refused)
    {
        PackageBuild.Build(_world.Assets, served, _world.ServedRoot, SigningKey.PrivatePem, PackageWorld.Package, rollBack);
        var module = _world.Module(PlayMode.Host, _server.BaseUrl);
        PackageWorld.Finish(module.InitPackage("", false));
        module.LastEnteredVersion = lastEntered;

        var update = PackageWorld.Finish(module.UpdatePackageManifest(served));

        Assert.Equal(refused ? OpStatus.Failed : OpStatus.Succeeded, update.Status);
        var cached = File.Exists(Path.Combine(_world.CacheFolder, PackageFiles.ManifestFile(PackageWorld.Package, served)));
        if (refused)
        {
            Assert.Equal("Version " + served + " of package DefaultPackage is lower than " + lastEntered + ", the version last entered, and its signed manifest does not allow a downgrade: refused", update.Error);
            Assert.False(cached, "a refused manifest is not kept");
            Assert.Equal("1.0.0", module.PackageVersion);
        }
        else
        {
            // Same content as the built-in copy: nothing to fetch, so the version is in use at once.
            Assert.Equal(served, module.PackageVersion);
        }
    }
}
