using Plat.Packages;
using Quorvel.Tools.PackageBuilder;

const string Usage = "usage: PackageBuilder --assets DIR --version V --out DIR [--key FILE] [--new-key] [--package NAME] [--public-key-out SETTINGS.json] [--allow-downgrade]";

var options = new Dictionary<string, string>(StringComparer.Ordinal);
var newKey = false;
var allowDowngrade = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--new-key":
            newKey = true;
            break;
        case "--allow-downgrade":
            allowDowngrade = true;
            break;
        case "--assets" or "--version" or "--out" or "--key" or "--package" or "--public-key-out" when i + 1 < args.Length:
            options[args[i]] = args[++i];
            break;
        case "--help" or "-h":
            Console.WriteLine(Usage);
            return 0;
        default:
            Console.Error.WriteLine("unknown or incomplete option: " + args[i]);
            Console.Error.WriteLine(Usage);
            return 2;
    }
}

try
{
    string keyPath;
    var keyGiven = options.TryGetValue("--key", out var given);
    if (keyGiven)
    {
        keyPath = Path.GetFullPath(given!);
    }
    else
    {
        var root = SigningKeys.FindRepoRoot(Environment.CurrentDirectory)
            ?? (options.TryGetValue("--assets", out var a) ? SigningKeys.FindRepoRoot(a) : null)
            ?? SigningKeys.FindRepoRoot(AppContext.BaseDirectory)
            ?? throw new PackageException("no checkout found for the local signing key: give one with --key FILE");
        keyPath = SigningKeys.DefaultKeyPath(root);
    }

    if (newKey)
    {
        var pub = SigningKeys.Create(keyPath);
        Console.WriteLine("New signing key: " + keyPath);
        Console.WriteLine("Public key written to " + pub + " (put its text into the client's ManifestPublicKey setting)");
    }

    var building = options.ContainsKey("--assets") || options.ContainsKey("--version") || options.ContainsKey("--out");
    if (!building)
    {
        if (newKey)
            return 0;
        Console.Error.WriteLine(Usage);
        return 2;
    }
    if (!options.TryGetValue("--assets", out var assets) || !options.TryGetValue("--version", out var version) || !options.TryGetValue("--out", out var outDir))
    {
        Console.Error.WriteLine(Usage);
        return 2;
    }

    if (!keyGiven && !File.Exists(keyPath))
        Console.WriteLine("Creating the local signing key " + keyPath + " (public key in " + SigningKeys.PublicKeyPath(keyPath) + ")");
    var privateKey = SigningKeys.LoadOrCreate(keyPath, createIfMissing: !keyGiven);
    var package = options.GetValueOrDefault("--package", "DefaultPackage");
    var result = PackageBuild.Build(assets, version, outDir, privateKey, package, allowDowngrade);
    Console.WriteLine($"Built {package} {result.Version}: {result.AssetCount} assets in {result.BundleCount} bundles ({result.BundlesWritten} new) into {Path.GetFullPath(outDir)}");

    if (options.TryGetValue("--public-key-out", out var settingsFile))
    {
        SigningKeys.WritePublicKeySetting(settingsFile, ManifestSignature.PublicKeyOf(privateKey));
        Console.WriteLine("Manifest public key written to " + Path.GetFullPath(settingsFile));
    }
    return 0;
}
catch (Exception ex) when (ex is PackageException or IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException or ArgumentException)
{
    Console.Error.WriteLine("PackageBuilder: " + ex.Message);
    return 1;
}
