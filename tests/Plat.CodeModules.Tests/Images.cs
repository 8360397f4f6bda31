using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Plat.CodeModules.Tests;

/// <summary>Module images for the tests: the built fixtures, and small images made on the spot.</summary>
internal static class Images
{
    public static byte[] Fixture(string name) =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", name + ".dll"));

    /// <summary>A fresh managed module with one public type; a unique name keeps process-wide state apart between tests.</summary>
    public static byte[] Managed(string? name = null)
    {
        name ??= "Gen" + Guid.NewGuid().ToString("N");
        var builder = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        var module = builder.DefineDynamicModule(name);
        module.DefineType("Gen.Marker", TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed).CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }

    /// <summary>A well-formed image holding only native code: a valid image header but no managed metadata.</summary>
    public static byte[] Native()
    {
        var blob = new BlobBuilder();
        new NativeImageBuilder().Serialize(blob);
        return blob.ToArray();
    }

    public static byte[] Random(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>A managed image whose metadata root signature is broken, everything else intact.</summary>
    public static byte[] BrokenMetadataSignature()
    {
        var bytes = Managed();
        using var pe = new PEReader(new MemoryStream(bytes));
        var offset = pe.PEHeaders.MetadataStartOffset;
        bytes[offset] ^= 0xFF;
        return bytes;
    }

    private sealed class NativeImageBuilder() : PEBuilder(PEHeaderBuilder.CreateLibraryHeader(), deterministicIdProvider: null)
    {
        protected override ImmutableArray<Section> CreateSections() =>
            [new Section(".text", SectionCharacteristics.ContainsCode | SectionCharacteristics.MemRead | SectionCharacteristics.MemExecute)];

        protected override BlobBuilder SerializeSection(string name, SectionLocation location)
        {
            var section = new BlobBuilder();
            section.WriteBytes(0xC3, 64);
            return section;
        }

        protected override PEDirectoriesBuilder GetDirectories() => new();
    }
}
