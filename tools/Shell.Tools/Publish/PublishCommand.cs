/*
 * Defines the `publish` subcommand and the action behind it. The action parses the target address,
 * connects to the store with credentials from the environment, and passes the tree's root to
 * ContentPublisher, whose result lists the uploaded objects and counts the unchanged ones. A dry
 * run and a real one make the same PublishAsync call, differing in the flag, the progress sink and
 * the wording of the report. Success returns 0; the failures caught here become one line on
 * standard error and a non-zero exit code.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Amazon.Runtime;
using Shell.Tools.Content;

namespace Shell.Tools.Publish;

/// <summary>"content publish": a CDN tree to an S3-compatible object store, only what changed, in an order clients can follow.</summary>
internal static class PublishCommand
{
    public static Command Create()
    {
        var tree = new Argument<DirectoryInfo>("cdn-tree") { Description = "Root of the CDN tree that content build (or a release) wrote." };
        var to = new Option<string>("--to") { Description = "Where to publish: s3://bucket/prefix.", Required = true };
        var endpoint = new Option<string?>("--endpoint") { Description = "The store's URL (an S3-compatible service); default: AWS in the region." };
        var region = new Option<string?>("--region") { Description = "Region to sign for (default $AWS_REGION, else us-east-1)." };
        var dryRun = new Option<bool>("--dry-run") { Description = "Say what would be uploaded and upload nothing." };
        var publish = new Command("publish", "Upload a CDN tree to object storage: bundles and patches first (cached for good), then catalogs, hashes, signatures and settings (no-cache). Credentials come from AWS_ACCESS_KEY_ID, AWS_SECRET_ACCESS_KEY and AWS_SESSION_TOKEN.")
        {
            tree, to, endpoint, region, dryRun,
        };

        publish.SetAction(async (result, stop) =>
        {
            try
            {
                var target = StorageTarget.Parse(result.GetValue(to)!);
                // The credentials are read before Connect is called, so a dry run needs them too.
                using var storage = ContentPublisher.Connect(result.GetValue(endpoint), result.GetValue(region), CredentialsFromEnvironment());
                var publisher = new ContentPublisher(storage, target);
                var root = result.GetValue(tree)!.FullName;
                var watch = Stopwatch.StartNew();
                if (result.GetValue(dryRun))
                {
                    // No progress sink here: the plan is awaited whole, then printed.
                    var planned = await publisher.PublishAsync(root, dryRun: true, null, stop);
                    foreach (var file in planned.Uploaded)
                    {
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"would upload {file.Key} ({ProgressLines.Bytes(file.Size)}, {file.CacheControl})"));
                    }

                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Dry run: {planned.Uploaded.Count} object(s), {ProgressLines.Bytes(planned.UploadedBytes)}, would be uploaded to {target}; {planned.Unchanged} unchanged."));
                    return 0;
                }

                // The stopwatch is shared: the display gets it while running, and the summary
                // below reads it afterwards without stopping it.
                var done = await ProgressDisplay.RunAsync("content publish", watch, progress => publisher.PublishAsync(root, dryRun: false, progress, stop));
                Console.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"Published {done.Uploaded.Count} object(s), {ProgressLines.Bytes(done.UploadedBytes)}, to {target} in {watch.Elapsed.TotalSeconds:0.0} s; {done.Unchanged} unchanged."));
                return 0;
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                Console.Error.WriteLine("content publish stopped; what was uploaded stays, and the next publish uploads the rest.");
                // 130 is the shell convention for an interrupted command (128 + SIGINT's 2), which
                // lets scripts tell a stop from a failure's 1.
                return 130;
            }
            catch (AmazonServiceException error)
            {
                // Handled apart from the failures below because a service error also carries an
                // HTTP status and an error code, such as 403 AccessDenied.
                Console.Error.WriteLine($"content publish: the store refused: {error.Message} ({(int)error.StatusCode} {error.ErrorCode})");
                return 1;
            }
            catch (Exception error) when (error is ArgumentException or IOException or UnauthorizedAccessException or AmazonClientException or HttpRequestException)
            {
                // Bad addresses and missing credentials arrive here too, as ArgumentException.
                Console.Error.WriteLine($"content publish: {error.Message}");
                return 1;
            }
        });
        return publish;
    }

    /// <summary>The store's credentials from the usual environment variables; they are never written anywhere.</summary>
    private static AWSCredentials CredentialsFromEnvironment()
    {
        var key = Environment.GetEnvironmentVariable("AWS_ACCESS_KEY_ID");
        var secret = Environment.GetEnvironmentVariable("AWS_SECRET_ACCESS_KEY");
        if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(secret))
        {
            throw new ArgumentException("content publish needs the store's credentials in AWS_ACCESS_KEY_ID and AWS_SECRET_ACCESS_KEY (and AWS_SESSION_TOKEN for temporary ones).");
        }

        var token = Environment.GetEnvironmentVariable("AWS_SESSION_TOKEN");
        // An empty session token counts as none, so a variable set to "" still selects the plain
        // key pair.
        return string.IsNullOrEmpty(token) ? new BasicAWSCredentials(key, secret) : new SessionAWSCredentials(key, secret, token);
    }
}
