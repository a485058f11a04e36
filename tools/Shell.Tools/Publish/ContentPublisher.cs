using System.Security.Cryptography;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using Shell.Tools.Content;

namespace Shell.Tools.Publish;

/// <summary>One file of the tree and how it is to be stored.</summary>
public sealed record PublishedFile(string Key, string Path, long Size, string Sha256, string CacheControl, int Order);

/// <summary>What a publish did (or, on a dry run, would do).</summary>
public sealed record PublishResult(IReadOnlyList<PublishedFile> Uploaded, int Unchanged)
{
    public long UploadedBytes => Uploaded.Sum(file => file.Size);
}

/// <summary>
/// Uploads a CDN tree to an object store, only the objects whose bytes changed. Bundles and patches go first and may
/// be cached for good (their names change with their bytes); catalogs, signatures, hashes and settings follow with
/// no-cache, the hash after its catalog and the settings last, so a client that sees a new catalog finds its bundles.
/// </summary>
public sealed class ContentPublisher(IAmazonS3 storage, StorageTarget target)
{
    public const string ImmutableCaching = "public, max-age=31536000, immutable";
    public const string NoCaching = "no-cache";

    /// <summary>Files at least this large go in parts, each retried on its own.</summary>
    internal const long MultipartThreshold = 16L << 20;

    internal const long PartSize = 8L << 20;

    /// <summary>Object metadata holding the SHA-256 of what was uploaded, so the next publish can tell it unchanged.</summary>
    private const string HashMetadata = "sha256";

    /// <summary>Every request to the store ends within this (a part is at most 8 MiB).</summary>
    private static readonly TimeSpan s_RequestTimeout = TimeSpan.FromMinutes(2);

    /// <summary>A client of the store at <paramref name="endpoint"/> (path-style addresses), or of AWS in the region.</summary>
    public static AmazonS3Client Connect(string? endpoint, string? region, AWSCredentials credentials)
    {
        var signingRegion = region ?? Environment.GetEnvironmentVariable("AWS_REGION") ?? "us-east-1";
        var config = new AmazonS3Config
        {
            // Checksums only where the store requires them: S3-compatible stores do not all know the newer ones.
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
            RetryMode = RequestRetryMode.Standard,
            MaxErrorRetry = 5,
            Timeout = s_RequestTimeout,
        };
        if (endpoint != null)
        {
            if (!Uri.TryCreate(endpoint, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            {
                throw new ArgumentException($"--endpoint '{endpoint}' is not an absolute http or https URL.");
            }

            config.ServiceURL = endpoint;
            config.ForcePathStyle = true;
            config.AuthenticationRegion = signingRegion;
        }
        else
        {
            config.RegionEndpoint = Amazon.RegionEndpoint.GetBySystemName(signingRegion);
        }

        return new AmazonS3Client(credentials, config);
    }

    /// <summary>Every file of the tree in upload order; hidden files (a build in progress) are left out.</summary>
    public IReadOnlyList<PublishedFile> FilesOf(string tree)
    {
        var root = Path.GetFullPath(tree);
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException($"The CDN tree {root} does not exist.");
        }

        var files = new List<PublishedFile>();
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.Hidden | FileAttributes.ReparsePoint };
        foreach (var file in new DirectoryInfo(root).EnumerateFiles("*", options))
        {
            var relative = Path.GetRelativePath(root, file.FullName).Replace(Path.DirectorySeparatorChar, '/');
            if (relative.Split('/').Any(segment => segment.StartsWith('.')))
            {
                continue;
            }

            var order = OrderOf(file.Name);
            files.Add(new PublishedFile(target.KeyOf(relative), file.FullName, file.Length, "", order == 0 ? ImmutableCaching : NoCaching, order));
        }

        return [.. files.OrderBy(file => file.Order).ThenBy(file => file.Key, StringComparer.Ordinal)];
    }

    /// <summary>Uploads the files of the tree that the store does not hold with the same bytes, in order.</summary>
    public async Task<PublishResult> PublishAsync(string tree, bool dryRun, IProgress<ContentBuildProgress>? progress, CancellationToken cancellation)
    {
        var files = FilesOf(tree);
        var stored = await ListAsync(cancellation);
        var changed = new List<PublishedFile>();
        foreach (var file in files)
        {
            var hashed = file with { Sha256 = Sha256Of(file.Path) };
            if (!stored.TryGetValue(file.Key, out var object_) || !await IsSameAsync(hashed, object_, cancellation))
            {
                changed.Add(hashed);
            }
        }

        var result = new PublishResult(changed, files.Count - changed.Count);
        if (dryRun)
        {
            return result;
        }

        var total = result.UploadedBytes;
        var done = 0L;
        foreach (var file in changed)
        {
            var before = done;
            progress?.Report(new ContentBuildProgress(done, total, file.Key));
            await UploadAsync(file, sent => progress?.Report(new ContentBuildProgress(before + sent, total, file.Key)), cancellation);
            done += file.Size;
        }

        progress?.Report(new ContentBuildProgress(done, total, "done"));
        return result;
    }

    /// <summary>
    /// 0: bundles and patches; 1: anything else (update packages among them); 2: catalogs and signatures; 3: catalog
    /// hashes, which make clients fetch a new catalog; 4: update feeds, which name the packages; 5: settings, which
    /// name the versions; 6: the notice.
    /// </summary>
    private static int OrderOf(string name) => name switch
    {
        _ when name.EndsWith(".bundle", StringComparison.Ordinal) || name.EndsWith(".patch", StringComparison.Ordinal) => 0,
        _ when name.StartsWith("catalog_", StringComparison.Ordinal) && (name.EndsWith(".json", StringComparison.Ordinal) || name.EndsWith(".sig", StringComparison.Ordinal)) => 2,
        _ when name.StartsWith("catalog_", StringComparison.Ordinal) && name.EndsWith(".hash", StringComparison.Ordinal) => 3,
        _ when name.StartsWith("releases.", StringComparison.Ordinal) && name.EndsWith(".json", StringComparison.Ordinal) => 4,
        _ when name.StartsWith("gamesetting", StringComparison.Ordinal) && name.EndsWith(".json", StringComparison.Ordinal) => 5,
        _ when name == Path.GetFileName(Release.ReleaseBuilder.NoticePath) => 6,
        _ => 1,
    };

    private async Task<Dictionary<string, S3Object>> ListAsync(CancellationToken cancellation)
    {
        var objects = new Dictionary<string, S3Object>(StringComparer.Ordinal);
        var request = new ListObjectsV2Request { BucketName = target.Bucket, Prefix = target.Prefix.Length == 0 ? null : target.Prefix + "/" };
        ListObjectsV2Response page;
        do
        {
            page = await storage.ListObjectsV2Async(request, cancellation);
            foreach (var item in page.S3Objects ?? [])
            {
                objects[item.Key] = item;
            }

            request.ContinuationToken = page.NextContinuationToken;
        }
        while (page.IsTruncated == true);

        return objects;
    }

    /// <summary>Same size, and the SHA-256 this tool stored with it (or, for an object stored in one piece by anyone, its MD5 ETag).</summary>
    private async Task<bool> IsSameAsync(PublishedFile file, S3Object stored, CancellationToken cancellation)
    {
        if (stored.Size != file.Size)
        {
            return false;
        }

        var etag = stored.ETag?.Trim('"');
        if (etag is { Length: 32 } && string.Equals(etag, Md5Of(file.Path), StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        var head = await storage.GetObjectMetadataAsync(new GetObjectMetadataRequest { BucketName = target.Bucket, Key = file.Key }, cancellation);
        return string.Equals(head.Metadata[HashMetadata], file.Sha256, StringComparison.OrdinalIgnoreCase);
    }

    private async Task UploadAsync(PublishedFile file, Action<long> sent, CancellationToken cancellation)
    {
        if (file.Size < MultipartThreshold)
        {
            var put = new PutObjectRequest
            {
                BucketName = target.Bucket,
                Key = file.Key,
                FilePath = file.Path,
                ContentType = ContentTypeOf(file.Key),
                // Signed in one piece: chunked signing is not understood by every S3-compatible store.
                UseChunkEncoding = false,
            };
            Describe(put.Headers, put.Metadata, file);
            put.StreamTransferProgress += (_, args) => sent(args.TransferredBytes);
            await storage.PutObjectAsync(put, cancellation);
            return;
        }

        var start = new InitiateMultipartUploadRequest { BucketName = target.Bucket, Key = file.Key, ContentType = ContentTypeOf(file.Key) };
        Describe(start.Headers, start.Metadata, file);
        var upload = await storage.InitiateMultipartUploadAsync(start, cancellation);
        try
        {
            var parts = new List<PartETag>();
            for (var (number, offset) = (1, 0L); offset < file.Size; number++, offset += PartSize)
            {
                var part = new UploadPartRequest
                {
                    BucketName = target.Bucket,
                    Key = file.Key,
                    UploadId = upload.UploadId,
                    PartNumber = number,
                    FilePath = file.Path,
                    FilePosition = offset,
                    PartSize = Math.Min(PartSize, file.Size - offset),
                    UseChunkEncoding = false,
                };
                var partStart = offset;
                part.StreamTransferProgress += (_, args) => sent(partStart + args.TransferredBytes);
                var answer = await storage.UploadPartAsync(part, cancellation);
                parts.Add(new PartETag(number, answer.ETag));
            }

            await storage.CompleteMultipartUploadAsync(new CompleteMultipartUploadRequest { BucketName = target.Bucket, Key = file.Key, UploadId = upload.UploadId, PartETags = parts }, cancellation);
        }
        catch
        {
            // The object under the key, if any, stays as it was; the parts are given back so none is left to be billed.
            // A store that cannot abort keeps them until its own clean-up: what failed is the upload, not the abort.
            try
            {
                await storage.AbortMultipartUploadAsync(new AbortMultipartUploadRequest { BucketName = target.Bucket, Key = file.Key, UploadId = upload.UploadId }, CancellationToken.None);
            }
            catch (Exception abort) when (abort is AmazonServiceException or AmazonClientException or HttpRequestException)
            {
            }

            throw;
        }
    }

    private static void Describe(HeadersCollection headers, MetadataCollection metadata, PublishedFile file)
    {
        headers.CacheControl = file.CacheControl;
        metadata[HashMetadata] = file.Sha256;
    }

    private static string ContentTypeOf(string key) => Path.GetExtension(key) switch
    {
        ".json" => "application/json",
        ".hash" or ".sig" or ".txt" => "text/plain",
        _ => "application/octet-stream",
    };

    private static string Sha256Of(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    private static string Md5Of(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }
}
