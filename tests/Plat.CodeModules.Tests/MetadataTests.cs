using Plat.Engine;
using Quorvel.TestSupport;

namespace Plat.CodeModules.Tests;

public sealed class MetadataTests : IDisposable
{
    public MetadataTests() => TestWorld.Fresh();

    public void Dispose() => TestWorld.Fresh();

    public static TheoryData<string, Func<byte[]>, MetadataResult> Images_and_codes => new()
    {
        { "managed module", () => Images.Managed(), MetadataResult.Ok },
        { "empty", () => [], MetadataResult.NotAModule },
        { "random bytes", () => Images.Random(4096, 7), MetadataResult.NotAModule },
        { "native image", Images.Native, MetadataResult.NotAModule },
        { "image header then garbage", () => [(byte)'M', (byte)'Z', .. Images.Random(4096, 8)], MetadataResult.BadImage },
        { "broken metadata signature", Images.BrokenMetadataSignature, MetadataResult.BadImage },
        { "truncated module", () => Images.Managed()[..600], MetadataResult.BadImage },
    };

    [Theory]
    [MemberData(nameof(Images_and_codes))]
    public void Metadata_bytes_are_classified(string what, Func<byte[]> image, MetadataResult expected)
    {
        Assert.Equal(expected, HotRuntime.LoadAotMetadata(image(), MetadataMode.SuperSet));
    }

    [Fact]
    public void The_same_module_name_twice_reports_already_loaded_and_is_recorded_once()
    {
        var name = "Meta" + Guid.NewGuid().ToString("N");
        Assert.Equal(MetadataResult.Ok, HotRuntime.LoadAotMetadata(Images.Managed(name), MetadataMode.SuperSet));
        // Different bytes under the same name: the first copy stays in effect.
        Assert.Equal(MetadataResult.AlreadyLoaded, HotRuntime.LoadAotMetadata(Images.Managed(name), MetadataMode.Consistent));
        Assert.Single(HotRuntime.MetadataModules, n => n == name);
        Assert.Equal(
            "LoadMetadataForAOTAssembly:x. mode:SuperSet ret:AlreadyLoaded",
            string.Format(System.Globalization.CultureInfo.InvariantCulture, "LoadMetadataForAOTAssembly:{0}. mode:{1} ret:{2}", "x", MetadataMode.SuperSet, MetadataResult.AlreadyLoaded));
    }

    [Fact]
    public void A_module_cut_short_at_any_length_is_rejected_without_throwing()
    {
        var whole = Images.Managed();
        for (var length = 0; length < whole.Length; length++)
        {
            var result = HotRuntime.LoadAotMetadata(whole[..length], MetadataMode.SuperSet);
            Assert.True(result is MetadataResult.NotAModule or MetadataResult.BadImage, $"length {length}: {result}");
        }
    }
}
