using System.Reflection;
using System.Runtime.Loader;
using System.Security.Cryptography;

namespace Plat.CodeModules;

/// <summary>
/// Loads the game's code modules from bytes at run time. Byte-loaded modules see the client's and the
/// platform's assemblies that the process already runs, so types shared with the client stay identical.
/// </summary>
public static class HotRuntime
{
    private static readonly object Gate = new();
    private static readonly List<Assembly> Loaded = new();
    private static readonly HashSet<Assembly> Seen = new();
    private static readonly List<ByteModule> ByteModules = new();
    private static readonly List<string> MetadataNames = new();
    private static readonly HashSet<string> MetadataNameSet = new(StringComparer.OrdinalIgnoreCase);
    private static long _sequence;

    static HotRuntime()
    {
        // Subscribe before taking the snapshot so nothing loaded in between is missed; Seen drops the overlap.
        AppDomain.CurrentDomain.AssemblyLoad += (_, e) => TrackDefault(e.LoadedAssembly);
        // The domain lists its assemblies in the order they were loaded.
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            TrackDefault(assembly);
    }

    /// <summary>
    /// Every module the runtime knows, in load order: the assemblies of the process's default context
    /// (the client, the platform, the class library, and in a developer build the game logic it references),
    /// then each byte-loaded copy in the order it was loaded. A snapshot; later loads do not change it.
    /// </summary>
    public static IReadOnlyList<Assembly> LoadedModules
    {
        get
        {
            lock (Gate)
                return Loaded.ToArray();
        }
    }

    /// <summary>Simple names of the modules whose metadata was accepted, in the order they were loaded.</summary>
    public static IReadOnlyList<string> MetadataModules
    {
        get
        {
            lock (Gate)
                return MetadataNames.ToArray();
        }
    }

    /// <summary>
    /// Takes metadata of a module compiled into the client. Code here is compiled just in time, so the metadata
    /// itself is not needed; the bytes are checked to be a managed module and its name is recorded. The mode
    /// is accepted for either value. Never throws for bad bytes: the result code says what was wrong.
    /// </summary>
    public static MetadataResult LoadAotMetadata(byte[] bytes, MetadataMode mode)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var result = ModuleImage.Inspect(bytes, out var name, out _);
        if (result != MetadataResult.Ok)
            return result;
        lock (Gate)
        {
            // A second copy under the same name would not be applied, so the caller hears that it was not.
            if (!MetadataNameSet.Add(name))
                return MetadataResult.AlreadyLoaded;
            MetadataNames.Add(name);
        }
        return MetadataResult.Ok;
    }

    /// <summary>
    /// Loads a new copy of a code module from its bytes; every call loads another copy, even of a module
    /// already loaded. Throws <see cref="BadImageFormatException"/> when the bytes are not a managed module.
    /// </summary>
    public static Assembly LoadModule(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return LoadImage(bytes);
    }

    /// <summary>
    /// Hashes the bytes with SHA-256, compares the hash with <paramref name="expectedSha256Hex"/> and loads
    /// exactly the bytes that were hashed. Throws <see cref="ModuleIntegrityException"/> on a mismatch
    /// (nothing is loaded) and <see cref="BadImageFormatException"/> when the bytes are not a managed module.
    /// </summary>
    public static Assembly LoadModuleVerified(byte[] bytes, string expectedSha256Hex)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(expectedSha256Hex);
        var expected = ParseSha256(expectedSha256Hex, nameof(expectedSha256Hex));
        // A private copy: the caller's array cannot change between the check and the load.
        var image = bytes.ToArray();
        var actual = SHA256.HashData(image);
        if (!CryptographicOperations.FixedTimeEquals(actual, expected))
            throw new ModuleIntegrityException(Convert.ToHexStringLower(expected), Convert.ToHexStringLower(actual));
        return LoadImage(image);
    }

    /// <summary>Binding rule of every byte-loaded copy: other byte-loaded modules first, then the process's own.</summary>
    internal static Assembly? Resolve(AssemblyName reference, long requester)
    {
        var name = reference.Name;
        if (string.IsNullOrEmpty(name))
            return null;
        lock (Gate)
        {
            // The copy loaded last before the requester is the one the list order intends; a module that
            // appears only later in the list is still found once it is loaded.
            ByteModule? before = null, after = null;
            foreach (var module in ByteModules)
            {
                if (!string.Equals(module.Name, name, StringComparison.OrdinalIgnoreCase))
                    continue;
                if (module.Sequence < requester)
                    before = module;
                else if (after is null && module.Sequence > requester)
                    after = module;
            }
            if ((before ?? after) is { } chosen)
                return chosen.Assembly;
        }
        foreach (var assembly in AssemblyLoadContext.Default.Assemblies)
        {
            if (string.Equals(assembly.GetName().Name, name, StringComparison.OrdinalIgnoreCase))
                return assembly;
        }
        // Not loaded yet: the default context loads it from the application's own files.
        return null;
    }

    private static Assembly LoadImage(byte[] image)
    {
        var check = ModuleImage.Inspect(image, out var name, out var problem);
        if (check != MetadataResult.Ok)
            throw new BadImageFormatException("Code module bytes are not a loadable managed module: " + problem + ".");
        var sequence = Interlocked.Increment(ref _sequence);
        var context = new ModuleLoadContext(name, sequence);
        Assembly assembly;
        // Loading runs outside the gate: the runtime may call back into Resolve from another thread meanwhile.
        using (var stream = new MemoryStream(image, writable: false))
            assembly = context.LoadFromStream(stream);
        lock (Gate)
        {
            ByteModules.Add(new ByteModule(name, sequence, assembly));
            Seen.Add(assembly);
            Loaded.Add(assembly);
        }
        return assembly;
    }

    private static void TrackDefault(Assembly assembly)
    {
        if (AssemblyLoadContext.GetLoadContext(assembly) != AssemblyLoadContext.Default)
            return;
        lock (Gate)
        {
            if (Seen.Add(assembly))
                Loaded.Add(assembly);
        }
    }

    private static byte[] ParseSha256(string hex, string parameter)
    {
        if (hex.Length != 64 || !hex.All(Uri.IsHexDigit))
            throw new ArgumentException("Expected a SHA-256 hash as 64 hex digits, got \"" + hex + "\".", parameter);
        return Convert.FromHexString(hex);
    }

    private sealed record ByteModule(string Name, long Sequence, Assembly Assembly);
}
