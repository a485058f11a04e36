using System.Globalization;
using System.Security.Cryptography;

namespace Platform.Content;

/// <summary>
/// The files that travel with a remote catalog "X.json": "X.hash" (SHA-256 of the catalog bytes, hex) and "X.sig"
/// (a detached ECDSA P-256 / SHA-256 signature of the catalog bytes, base64 of r||s).
/// </summary>
public static class CatalogFiles
{
    public const string PackagedCatalogName = "catalog.json";
    public const string PublicKeyName = "catalog_public_key.pem";

    public static string CatalogName(int appVersionCode) => string.Create(CultureInfo.InvariantCulture, $"catalog_{appVersionCode}.json");

    public static string HashPath(string catalogPath) => Stem(catalogPath) + ".hash";

    public static string SignaturePath(string catalogPath) => Stem(catalogPath) + ".sig";

    public static string Hash(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    public static string Sign(ReadOnlySpan<byte> catalog, string privateKeyPem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        return Convert.ToBase64String(key.SignData(catalog, HashAlgorithmName.SHA256));
    }

    /// <summary>What <paramref name="pem"/> is when it cannot sign catalogs, in a few words ("a public key"); null for a P-256 private key.</summary>
    public static string? SigningKeyProblem(string pem)
    {
        if (!PemEncoding.TryFind(pem, out var fields))
        {
            return "not a PEM key file";
        }

        var label = pem[fields.Label];
        if (label.Contains("PUBLIC", StringComparison.Ordinal))
        {
            return "a public key";
        }

        using var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
        }
        catch (Exception exception) when (exception is CryptographicException or ArgumentException)
        {
            return $"not an EC private key ({label})";
        }

        var curve = key.ExportParameters(includePrivateParameters: false).Curve.Oid;
        return curve.Value == ECCurve.NamedCurves.nistP256.Oid.Value ? null : $"a key of curve {curve.FriendlyName ?? curve.Value}, not P-256";
    }

    /// <summary>True only for a well-formed signature by the key's owner over exactly these bytes.</summary>
    public static bool Verify(ReadOnlySpan<byte> catalog, string signatureBase64, string publicKeyPem) =>
        VerifyDigest(SHA256.HashData(catalog), signatureBase64, publicKeyPem);

    /// <summary>
    /// <see cref="Verify"/> for bytes whose SHA-256 is <paramref name="sha256"/> (hex, as <see cref="Hash"/> gives it):
    /// the signature is made over that digest, so bytes already hashed are not hashed again.
    /// </summary>
    public static bool VerifyDigest(string sha256, string signatureBase64, string publicKeyPem) =>
        VerifyDigest(Convert.FromHexString(sha256), signatureBase64, publicKeyPem);

    private static bool VerifyDigest(byte[] digest, string signatureBase64, string publicKeyPem)
    {
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(signatureBase64.Trim());
        }
        catch (FormatException)
        {
            return false;
        }

        using var key = ECDsa.Create();
        key.ImportFromPem(publicKeyPem);
        return key.KeySize == 256 && digest.Length == SHA256.HashSizeInBytes && key.VerifyHash(digest, signature);
    }

    /// <summary>A new P-256 signing key pair as PEM (private key in PKCS#8, public key as SubjectPublicKeyInfo).</summary>
    public static (string PrivateKeyPem, string PublicKeyPem) GenerateKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), key.ExportSubjectPublicKeyInfoPem());
    }

    private static string Stem(string catalogPath) =>
        catalogPath.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? catalogPath[..^5] : catalogPath;
}
