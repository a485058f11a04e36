namespace Platform.Content;

/// <summary>
/// The last few catalogs whose signature verified in this process, by the hash of their bytes, their signature and the
/// public key. A launch reads the cached catalog several times (initialisation, the switch to the remote catalog, the
/// cache cleanup); the same bytes with the same signature verify the same way every time, so each of those reads costs
/// a hash, not a verification and a parse. A catalog is immutable, so one instance serves every reader.
/// </summary>
internal sealed class VerifiedCatalogs
{
    private const int Capacity = 4;

    private readonly Lock m_Lock = new();
    private readonly List<(string Hash, string Signature, string PublicKey, Catalog Catalog)> m_Known = [];

    /// <summary>
    /// The catalog in <paramref name="bytes"/>, whose SHA-256 is <paramref name="hash"/>, when its signature verifies,
    /// else null; a malformed one throws as <see cref="Catalog.Parse"/> does.
    /// </summary>
    public Catalog? Read(byte[] bytes, string hash, string signature, string publicKey, string source)
    {
        lock (m_Lock)
        {
            foreach (var known in m_Known)
            {
                if (known.Hash == hash && known.Signature == signature && known.PublicKey == publicKey)
                {
                    return known.Catalog;
                }
            }
        }

        if (!CatalogFiles.VerifyDigest(hash, signature, publicKey))
        {
            return null;
        }

        var catalog = Catalog.Parse(bytes, source);
        lock (m_Lock)
        {
            if (m_Known.Count == Capacity)
            {
                m_Known.RemoveAt(0);
            }

            m_Known.Add((hash, signature, publicKey, catalog));
        }

        return catalog;
    }
}
