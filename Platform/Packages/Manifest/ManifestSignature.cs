using System.Security.Cryptography;

namespace Plat.Packages;

/// <summary>Detached manifest signatures: ECDSA P-256 over SHA-256 of the manifest's exact bytes.</summary>
public static class ManifestSignature
{
    /// <summary>The signature file's text (base64) for <paramref name="manifest"/>, made with a PKCS#8 PEM private key.</summary>
    public static string Sign(ReadOnlySpan<byte> manifest, string privateKeyPem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        return Convert.ToBase64String(key.SignData(manifest, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
    }

    /// <summary>True when <paramref name="signatureText"/> signs <paramref name="manifest"/> for the base64 public key.</summary>
    public static bool Verify(ReadOnlySpan<byte> manifest, string signatureText, string publicKeyBase64)
    {
        byte[] sig, pub;
        try
        {
            sig = Convert.FromBase64String(signatureText.Trim());
            pub = Convert.FromBase64String(publicKeyBase64.Trim());
        }
        catch (FormatException)
        {
            return false;
        }
        using var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(pub, out _);
        }
        catch (CryptographicException)
        {
            return false;
        }
        return key.VerifyData(manifest, sig, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>True when the text is a usable public key.</summary>
    public static bool IsValidPublicKey(string publicKeyBase64)
    {
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKeyBase64.Trim()), out _);
            return true;
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException)
        {
            return false;
        }
    }

    /// <summary>A new key pair: the private key as PKCS#8 PEM and the public key as base64 DER.</summary>
    public static (string PrivateKeyPem, string PublicKeyBase64) CreateKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
    }

    /// <summary>The base64 public key of a PEM private key.</summary>
    public static string PublicKeyOf(string privateKeyPem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

}
