using System.Text.Json.Nodes;
using Plat.Packages;

namespace Quorvel.Tools.PackageBuilder;

/// <summary>
/// The manifest signing key. A given key file is used as it is; without one, a local pair kept in the
/// checkout's untracked .local/keys folder is used, created on first use.
/// </summary>
public static class SigningKeys
{
    /// <summary>The local private key's path in a checkout.</summary>
    public static string DefaultKeyPath(string repoRoot) => Path.Combine(repoRoot, ".local", "keys", "manifest-signing.pem");

    /// <summary>Where the public key of a private key file is written: beside it, ".pub" (base64 DER).</summary>
    public static string PublicKeyPath(string privateKeyPath) => Path.ChangeExtension(privateKeyPath, ".pub");

    /// <summary>The checkout that holds <paramref name="start"/> (the folder with Quorvel.slnx), or null.</summary>
    public static string? FindRepoRoot(string start)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quorvel.slnx")))
                return dir.FullName;
        }
        return null;
    }

    /// <summary>Reads a private key; creates the pair first when <paramref name="createIfMissing"/> and it does not exist.</summary>
    public static string LoadOrCreate(string privateKeyPath, bool createIfMissing)
    {
        if (!File.Exists(privateKeyPath))
        {
            if (!createIfMissing)
                throw new PackageException(privateKeyPath + ": the signing key does not exist");
            // Two builds starting at once may both get here; the loser reads the winner's key.
            TryCreate(privateKeyPath, out _);
        }
        return File.ReadAllText(privateKeyPath);
    }

    /// <summary>Makes a new pair at <paramref name="privateKeyPath"/>; refuses to replace a key that exists.</summary>
    public static string Create(string privateKeyPath)
    {
        if (!TryCreate(privateKeyPath, out var pub))
            throw new PackageException(privateKeyPath + ": a key already exists there; remove it first if it should be replaced");
        return pub;
    }

    private static bool TryCreate(string privateKeyPath, out string publicKeyPath)
    {
        publicKeyPath = PublicKeyPath(privateKeyPath);
        if (File.Exists(privateKeyPath))
            return false;
        var (privatePem, publicKey) = ManifestSignature.CreateKeyPair();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(privateKeyPath))!);
        var temp = privateKeyPath + "." + Guid.NewGuid().ToString("N") + ".part";
        using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
        {
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(f.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            using var w = new StreamWriter(f);
            w.Write(privatePem);
        }
        try
        {
            File.Move(temp, privateKeyPath, overwrite: false);
        }
        catch (IOException) when (File.Exists(privateKeyPath))
        {
            File.Delete(temp);
            return false;
        }
        var pubTemp = publicKeyPath + "." + Guid.NewGuid().ToString("N") + ".part";
        File.WriteAllText(pubTemp, publicKey + "\n");
        File.Move(pubTemp, publicKeyPath, overwrite: true);
        return true;
    }

    /// <summary>Puts the public key into the "packages" section of a JSON settings file, keeping everything else.</summary>
    public static void WritePublicKeySetting(string settingsFile, string publicKey)
    {
        JsonObject root;
        if (File.Exists(settingsFile))
            root = JsonNode.Parse(File.ReadAllText(settingsFile)) as JsonObject ?? throw new PackageException(settingsFile + ": not a JSON object");
        else
            root = new JsonObject();
        if (root["packages"] is not JsonObject section)
        {
            section = new JsonObject();
            root["packages"] = section;
        }
        section["ManifestPublicKey"] = publicKey;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(settingsFile))!);
        var temp = settingsFile + ".part";
        File.WriteAllText(temp, root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n");
        File.Move(temp, settingsFile, overwrite: true);
    }
}
