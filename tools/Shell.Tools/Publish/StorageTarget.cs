namespace Shell.Tools.Publish;

/// <summary>Where a tree is published: "s3://bucket/prefix", the prefix without slashes at its ends (empty for the bucket's root).</summary>
public sealed record StorageTarget(string Bucket, string Prefix)
{
    public static StorageTarget Parse(string text)
    {
        const string scheme = "s3://";
        if (!text.StartsWith(scheme, StringComparison.Ordinal))
        {
            throw new ArgumentException($"--to '{text}' is not an s3://bucket/prefix address.");
        }

        var rest = text[scheme.Length..];
        var slash = rest.IndexOf('/');
        var bucket = slash < 0 ? rest : rest[..slash];
        var prefix = slash < 0 ? "" : rest[(slash + 1)..].Trim('/');
        if (bucket.Length is < 3 or > 63 || !bucket.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c is '-' or '.'))
        {
            throw new ArgumentException($"--to '{text}' does not name a bucket (3 to 63 lower-case letters, digits, '-' and '.').");
        }

        if (prefix.Split('/').Any(segment => segment is "." or ".." || (prefix.Length > 0 && segment.Length == 0)))
        {
            throw new ArgumentException($"--to '{text}' has an empty, '.' or '..' segment in its prefix.");
        }

        return new StorageTarget(bucket, prefix);
    }

    /// <summary>The object key of a file of the tree, by its path relative to the tree with '/'.</summary>
    public string KeyOf(string relativePath) => Prefix.Length == 0 ? relativePath : $"{Prefix}/{relativePath}";

    public override string ToString() => Prefix.Length == 0 ? $"s3://{Bucket}" : $"s3://{Bucket}/{Prefix}";
}
