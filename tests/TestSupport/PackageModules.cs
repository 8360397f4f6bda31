using Plat.Packages;
using Xunit;

namespace Quorvel.TestSupport;

/// <summary>Resource modules that trust the tests' signing key, and the steps that make a package ready.</summary>
public static class PackageModules
{
    public static ResourceModule Create(PlayMode mode, string hostUrl = "", Action<PackageSettings>? configure = null)
    {
        var settings = new PackageSettings { PlayMode = mode, HostUrl = hostUrl, ManifestPublicKey = SigningKey.PublicKey };
        configure?.Invoke(settings);
        return new ResourceModule(settings);
    }

    /// <summary>Initialises the default package; <paramref name="seconds"/> is how long the test waits.</summary>
    public static void Init(IResourceModule module, double seconds) =>
        Assert.Equal(OpStatus.Succeeded, FrameRunner.Finish(module.InitPackage("", false), seconds).Status);

    /// <summary>Initialises the default package and makes the version its source offers the active manifest.</summary>
    public static void InitAndUpdate(IResourceModule module, double seconds, int requestTimeoutSeconds = 60)
    {
        Init(module, seconds);
        var version = FrameRunner.Finish(module.RequestPackageVersion(false, requestTimeoutSeconds), seconds);
        Assert.True(version.Status == OpStatus.Succeeded, version.Error);
        var manifest = FrameRunner.Finish(module.UpdatePackageManifest(version.PackageVersion, requestTimeoutSeconds), seconds);
        Assert.True(manifest.Status == OpStatus.Succeeded, manifest.Error);
    }
}
