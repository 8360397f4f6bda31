using System.Reflection;
using System.Reflection.Emit;

namespace HandOver.Tests;

/// <summary>Small managed modules made on the spot, for main modules that break the entry contract.</summary>
internal static class ModuleImages
{
    /// <summary>A module named <paramref name="name"/> holding one public static type of <paramref name="typeName"/>, with no methods.</summary>
    public static byte[] WithEmptyType(string name, string typeName)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        var module = builder.DefineDynamicModule(name);
        module.DefineType(typeName, TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed).CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }

    public static byte[] Random(int length)
    {
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        return bytes;
    }
}
