using Plat.Packages;

namespace Quorvel.TestSupport;

/// <summary>The key pair the tests sign their manifests with, made once per test process.</summary>
public static class SigningKey
{
    private static readonly (string PrivatePem, string PublicKey) Pair = ManifestSignature.CreateKeyPair();

    public static string PrivatePem => Pair.PrivatePem;

    public static string PublicKey => Pair.PublicKey;
}
