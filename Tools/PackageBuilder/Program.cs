/*
 * Settles which private key file to use, makes a new key pair there if asked, then has
 * PackageBuild.Build write a signed version into the --out folder. The validator checks the option
 * combination before the action runs. The action goes in the order key path, key pair, build,
 * settings file, since each step relies on what the earlier ones left on disk or returned. The
 * listed exception types end as one line on standard error and exit code 1; a finished run returns
 * 0.
 */
using System.CommandLine;
using Plat.Packages;
using Quorvel.Tools;
using Quorvel.Tools.PackageBuilder;

var assetsOption = new Option<string>("--assets") { Description = "the Assets folder to build from", HelpName = "DIR" }.ExistingFolder();
var versionOption = new Option<string>("--version") { Description = "the version to build, such as 1.2.0", HelpName = "V" };
var outOption = new Option<string>("--out") { Description = "the folder the versions are built into and served from", HelpName = "DIR" };
var keyOption = new Option<string>("--key") { Description = "the private signing key (PEM); default the checkout's local key, made on first use", HelpName = "FILE" };
var newKeyOption = new Option<bool>("--new-key") { Description = "make a new signing key pair at --key (or the local key's place)" };
var packageOption = new Option<string>("--package") { Description = "the package name", HelpName = "NAME", DefaultValueFactory = _ => "DefaultPackage" };
var publicKeyOutOption = new Option<string>("--public-key-out") { Description = "write the public key into this JSON settings file's \"packages\" section", HelpName = "SETTINGS.json" };
var allowDowngradeOption = new Option<bool>("--allow-downgrade") { Description = "sign this version as a deliberate roll-back: clients that entered a newer version accept it" };
var forceOption = new Option<bool>("--force") { Description = "build even a version text the client cannot read, one lower than the folder's current version, or one already there with other content" };

var root = new RootCommand("Builds a signed package version from an Assets folder into a folder a static web server can serve.")
{
    assetsOption, versionOption, outOption, keyOption, newKeyOption, packageOption, publicKeyOutOption, allowDowngradeOption, forceOption,
};
CommandLineRun.RemoveVersionSwitch(root);
root.Validators.Add(result =>
{
    // GetResult is null for an option that was not typed, and these three have no default, so the
    // list holds just the ones given. With --assets and --out alone the count is 2 and the message
    // names --version.
    var building = new[] { assetsOption, versionOption, outOption }.Where(o => result.GetResult(o) is not null).ToList();
    if (building.Count == 0 && result.GetResult(newKeyOption) is null)
        result.AddError("give --assets, --version and --out to build (or --new-key to make a key)");
    else if (building.Count is > 0 and < 3)
        result.AddError("building needs --assets, --version and --out; missing: " + string.Join(", ", new[] { assetsOption, versionOption, outOption }.Except(building).Select(o => o.Name)));
});

root.SetAction(parsed =>
{
    try
    {
        var given = parsed.GetValue(keyOption);
        string keyPath;
        if (given is not null)
        {
            keyPath = Path.GetFullPath(given);
        }
        else
        {
            // Without --key, the search walks upwards from the working directory, then from the
            // assets folder, then from the program's own folder; the first start that lies inside
            // a checkout wins.
            var repo = SigningKeys.FindRepoRoot(Environment.CurrentDirectory)
                ?? (parsed.GetValue(assetsOption) is { } a ? SigningKeys.FindRepoRoot(a) : null)
                ?? SigningKeys.FindRepoRoot(AppContext.BaseDirectory)
                ?? throw new PackageException("no checkout found for the local signing key: give one with --key FILE");
            keyPath = SigningKeys.DefaultKeyPath(repo);
        }

        if (parsed.GetValue(newKeyOption))
        {
            // Create throws when a private key already exists at this path, so a run that also
            // asked for a build stops here with the old key untouched.
            var pub = SigningKeys.Create(keyPath);
            Console.WriteLine("New signing key: " + keyPath);
            Console.WriteLine("Public key written to " + pub + " (put its text into the client's ManifestPublicKey setting)");
        }
        // No --out here means none of the build options was given, as the validator accepts all
        // three or none; past this point --assets and --version are therefore present too.
        if (parsed.GetValue(outOption) is not { } outDir)
            return 0;

        if (given is null && !File.Exists(keyPath))
            Console.WriteLine("Creating the local signing key " + keyPath + " (public key in " + SigningKeys.PublicKeyPath(keyPath) + ")");
        // Only the local key is made on demand. A missing file named by --key throws, so a
        // mistyped path cannot end in a build signed with a brand-new key.
        var privateKey = SigningKeys.LoadOrCreate(keyPath, createIfMissing: given is null);
        // The public key beside the private one is what operators hand to the clients.
        var pubFile = SigningKeys.PublicKeyPath(keyPath);
        // With null, Build checks the signature against the key derived from the private one. A
        // .pub file that belongs to another key makes Build throw before any bundle gets its final
        // name.
        var trusted = File.Exists(pubFile) ? File.ReadAllText(pubFile).Trim() : null;
        var package = parsed.GetValue(packageOption)!;
        var result = PackageBuild.Build(parsed.GetValue(assetsOption)!, parsed.GetValue(versionOption)!, outDir, privateKey, package, parsed.GetValue(forceOption), trusted, parsed.GetValue(allowDowngradeOption));
        Console.WriteLine($"Built {package} {result.Version}: {result.AssetCount} assets in {result.BundleCount} bundles ({result.BundlesWritten} new) into {Path.GetFullPath(outDir)}");

        if (parsed.GetValue(publicKeyOutOption) is { } settingsFile)
        {
            // Derived from the private key that signed, and reached only after the build
            // succeeded, so a failed build leaves the settings file alone.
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
});
return CommandLineRun.Invoke(root, args);
