using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Plat.CodeModules;

/// <summary>Reads just enough of an image to tell a managed module from anything else, without loading it.</summary>
internal static class ModuleImage
{
    /// <summary>Checks the image headers and the metadata root; on success <paramref name="name"/> is the assembly's simple name.</summary>
    public static MetadataResult Inspect(byte[] bytes, out string name, out string problem)
    {
        name = "";
        // Without the two-byte image signature the bytes make no claim to be a module at all.
        if (bytes.Length < 2 || bytes[0] != (byte)'M' || bytes[1] != (byte)'Z')
        {
            problem = "the bytes do not start with an image header";
            return MetadataResult.NotAModule;
        }
        try
        {
            using var pe = new PEReader(new MemoryStream(bytes, writable: false), PEStreamOptions.PrefetchEntireImage);
            // The reader only notices a missing tail when it reads there; a download cut short must fail here.
            foreach (var section in pe.PEHeaders.SectionHeaders)
            {
                if ((long)section.PointerToRawData + section.SizeOfRawData > bytes.Length)
                {
                    problem = "the image is cut short: section " + section.Name + " ends past the last byte";
                    return MetadataResult.BadImage;
                }
            }
            if (pe.PEHeaders.CorHeader is null || !pe.HasMetadata)
            {
                problem = "the image is native code without managed metadata";
                return MetadataResult.NotAModule;
            }
            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
            {
                problem = "the metadata carries no assembly identity";
                return MetadataResult.BadImage;
            }
            name = reader.GetString(reader.GetAssemblyDefinition().Name);
            if (name.Length == 0)
            {
                problem = "the assembly has an empty name";
                return MetadataResult.BadImage;
            }
            problem = "";
            return MetadataResult.Ok;
        }
        catch (BadImageFormatException e)
        {
            problem = e.Message;
            return MetadataResult.BadImage;
        }
        catch (InvalidOperationException e)
        {
            // The reader reports some inconsistencies (sections outside the image) this way.
            problem = e.Message;
            return MetadataResult.BadImage;
        }
    }
}
