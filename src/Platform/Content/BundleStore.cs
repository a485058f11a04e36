using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Engine;
using Platform.Http;
using Platform.Storage;

namespace Platform.Content;

/// <summary>
/// The bundle files: packaged ones, and the download cache. A bundle reaches a caller only after its SHA-256 matched
/// in this process; downloads go to "name.part", resume with Range after a cut, are verified, then renamed into place.
/// A request that fails at one content origin continues at the next, from the bytes already on disk. When the cache
/// holds an earlier version a patch of the catalog starts from, the patch is downloaded the same way and applied
/// into "name.part" instead; whatever goes wrong with it, the whole bundle follows in the same download.
/// </summary>
internal sealed class BundleStore(ContentSettings settings, ContentOrigins origins)
{
    private const string PartialSuffix = ".part";

    private readonly Lock m_Lock = new();
    private readonly Dictionary<string, Task<bool>> m_Verifications = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BundleTransfer> m_Transfers = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource m_Stop = new();

    /// <summary>The count and rate limits every transfer of this store shares.</summary>
    public DownloadLimits Limits { get; } = new(settings.MaxConcurrentDownloads, settings.MaxBytesPerSecond, settings.Clock);

    /// <summary>True once the application has stopped the downloads.</summary>
    public bool IsStopping => m_Stop.IsCancellationRequested;

    public string BundleFolder { get; } = Path.Combine(Path.GetFullPath(settings.CacheFolder), "bundles");

    public string PathOf(BundleInfo bundle) =>
        bundle.Location == BundleLocation.Packaged
            ? Path.Combine(Path.GetFullPath(settings.PackagedFolder), bundle.Name)
            : Path.Combine(BundleFolder, bundle.Name);

    /// <summary>
    /// True when the bundle is on disk with the right size and hash; a match is remembered for the process, while a
    /// mismatch or a file that could not be read is checked again on the next request.
    /// </summary>
    public Task<bool> IsPresentAsync(BundleInfo bundle)
    {
        lock (m_Lock)
        {
            if (!m_Verifications.TryGetValue(bundle.Name, out var check) || (check.IsCompleted && check is not { IsCompletedSuccessfully: true, Result: true }))
            {
                check = Task.Run(() => VerifyFile(bundle));
                m_Verifications[bundle.Name] = check;
            }

            return check;
        }
    }

    /// <summary>How far the bundle is on its way: 1 when verified here, the received fraction while downloading, else 0.</summary>
    public float ProgressOf(BundleInfo bundle)
    {
        lock (m_Lock)
        {
            if (m_Verifications.TryGetValue(bundle.Name, out var check) && check.IsCompletedSuccessfully && check.Result)
            {
                return 1f;
            }

            return m_Transfers.TryGetValue(bundle.Name, out var transfer) && transfer.Expected > 0 ? (float)Math.Min(1d, (double)transfer.Received / transfer.Expected) : 0f;
        }
    }

    /// <summary>
    /// Bytes downloaded for the bundle: what its download was to fetch (<paramref name="patch"/>, else the bundle) once
    /// the bundle is verified in this process, the bytes received while it downloads, else the length of the partial
    /// file when <paramref name="readPartial"/> asks for it (a paused download), or 0.
    /// </summary>
    public long BytesOf(BundleInfo bundle, BundlePatch? patch, bool readPartial)
    {
        lock (m_Lock)
        {
            if (m_Verifications.TryGetValue(bundle.Name, out var check) && check.IsCompletedSuccessfully && check.Result)
            {
                return patch?.Size ?? bundle.Size;
            }

            if (m_Transfers.TryGetValue(bundle.Name, out var transfer))
            {
                return transfer.Received;
            }
        }

        var partial = new FileInfo(Path.Combine(BundleFolder, patch?.Name ?? bundle.Name) + PartialSuffix);
        return readPartial && partial.Exists ? partial.Length : 0;
    }

    /// <summary>
    /// The patch a download of the bundle would use: the first of the catalog's whose earlier bundle is cached and
    /// verifies; null when there is none, or when a download of the whole bundle has begun (its partial file has bytes).
    /// </summary>
    public async Task<BundlePatch?> PatchForAsync(BundleInfo bundle)
    {
        if (bundle.Patches is not { Count: > 0 } patches || new FileInfo(PathOf(bundle) + PartialSuffix) is { Exists: true, Length: > 0 })
        {
            return null;
        }

        foreach (var patch in patches)
        {
            if (await IsPresentAsync(patch.Source))
            {
                return patch;
            }
        }

        return null;
    }

    /// <summary>Bytes a download of the bundles would fetch: each one's patch where one applies, else the bundle.</summary>
    public async Task<List<(BundleInfo Bundle, BundlePatch? Patch)>> PlanAsync(IEnumerable<BundleInfo> bundles)
    {
        var plans = bundles.Select(bundle => (Bundle: bundle, Patch: PatchForAsync(bundle))).ToList();
        await Task.WhenAll(plans.Select(plan => plan.Patch));
        return [.. plans.Select(plan => (plan.Bundle, plan.Patch.Result))];
    }

    public void GetTransfers(List<DownloadInfo> results)
    {
        results.Clear();
        lock (m_Lock)
        {
            foreach (var transfer in m_Transfers.Values)
            {
                results.Add(new DownloadInfo(transfer.Bundle.Name, transfer.Received, transfer.Expected));
            }
        }
    }

    /// <summary>
    /// The running or a new transfer of a remote bundle, made from <paramref name="patch"/> when one is given (see
    /// <see cref="PatchForAsync"/>); concurrent requests for one bundle share it. Each call is one interest in the
    /// transfer, which <see cref="Abandon"/> takes back.
    /// </summary>
    public BundleTransfer Fetch(BundleInfo bundle, string baseUrl, BundlePatch? patch)
    {
        lock (m_Lock)
        {
            // One being stopped cannot be joined: a new transfer takes over from the partial file once that one lets it go.
            if (m_Transfers.TryGetValue(bundle.Name, out var running) && !running.Token.IsCancellationRequested)
            {
                running.Interest++;
                return running;
            }

            var transfer = new BundleTransfer(bundle, patch, m_Stop.Token);
            m_Transfers[bundle.Name] = transfer;
            transfer.Task = Task.Run(() => DownloadAsync(transfer, baseUrl));
            return transfer;
        }
    }

    /// <summary>
    /// Takes back one interest in a transfer (a paused or cancelled download); once nobody wants it any more it stops
    /// where it is, keeping its partial file for a later resume.
    /// </summary>
    public void Abandon(BundleTransfer transfer)
    {
        lock (m_Lock)
        {
            if (--transfer.Interest > 0 || transfer.Task.IsCompleted)
            {
                return;
            }
        }

        transfer.Stop();
    }

    /// <summary>
    /// Ends every transfer where it is (the application quits); their partial files stay for the next run to continue.
    /// The task completes when every transfer has let go of its file.
    /// </summary>
    public Task StopDownloads()
    {
        Task[] running;
        lock (m_Lock)
        {
            running = [.. m_Transfers.Values.Select(transfer => transfer.Task)];
        }

        if (running.Length > 0)
        {
            Log.Info($"ContentSystem : Stopped {running.Length} download(s); their partial files are kept for the next run.");
        }

        m_Stop.Cancel();

        // How each ended (stopped, or failed just before) is its own caller's to see.
        return Task.WhenAll(running).ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>A verified local path for the bundle: packaged, cached, or downloaded now.</summary>
    public async Task<string> ProvideAsync(BundleInfo bundle, string? baseUrl)
    {
        if (await IsPresentAsync(bundle))
        {
            return PathOf(bundle);
        }

        if (bundle.Location == BundleLocation.Packaged)
        {
            throw new ContentException($"Packaged bundle {bundle.Name} is missing or does not match its SHA-256.");
        }

        if (baseUrl == null)
        {
            throw new ContentException($"Bundle {bundle.Name} is not cached and its catalog has no remote base URL.");
        }

        await Fetch(bundle, baseUrl, await PatchForAsync(bundle)).Task;
        return PathOf(bundle);
    }

    /// <summary>
    /// Deletes the cached bundles not in <paramref name="keep"/> and not being downloaded, and partial and temporary
    /// files not written to for a day (a download another process runs now writes to its file all the time). A file
    /// that cannot be deleted (open elsewhere) stays.
    /// </summary>
    public CacheCleanup Clean(IReadOnlySet<string> keep, bool deleteBundles, DateTimeOffset now)
    {
        HashSet<string> transferring;
        lock (m_Lock)
        {
            transferring = [.. m_Transfers.Keys];
        }

        var cache = Path.GetFullPath(settings.CacheFolder);
        var before = SizeOf(cache);
        var freed = 0L;
        var bundles = new List<string>();
        var leftovers = 0;
        if (Directory.Exists(BundleFolder))
        {
            foreach (var file in new DirectoryInfo(BundleFolder).EnumerateFiles())
            {
                var name = file.Name;
                var stale = now - file.LastWriteTimeUtc > LeftoverAge;
                var leftover = (name.EndsWith(PartialSuffix, StringComparison.Ordinal) && !transferring.Contains(name[..^PartialSuffix.Length]))
                    || name.EndsWith(AtomicFile.TemporarySuffix, StringComparison.Ordinal);
                var unused = deleteBundles && !leftover && !name.EndsWith(PartialSuffix, StringComparison.Ordinal) && !keep.Contains(name) && !transferring.Contains(name);
                var length = file.Length;
                if (!(unused || (leftover && stale)) || !TryDelete(file))
                {
                    continue;
                }

                freed += length;
                if (unused)
                {
                    bundles.Add(name);
                    lock (m_Lock)
                    {
                        m_Verifications.Remove(name);
                    }
                }
                else
                {
                    leftovers++;
                }
            }
        }

        // A writer that died between writing and renaming leaves its temporary file beside a catalog too.
        if (Directory.Exists(cache))
        {
            foreach (var file in new DirectoryInfo(cache).EnumerateFiles("*" + AtomicFile.TemporarySuffix, SearchOption.AllDirectories))
            {
                var length = file.Length;
                if (file.DirectoryName != BundleFolder && now - file.LastWriteTimeUtc > LeftoverAge && TryDelete(file))
                {
                    freed += length;
                    leftovers++;
                }
            }
        }

        return new CacheCleanup(before, before - freed, bundles, leftovers);
    }

    /// <summary>How long a partial or temporary file may lie unwritten before a cleanup takes it for abandoned.</summary>
    internal static readonly TimeSpan LeftoverAge = TimeSpan.FromDays(1);

    private static bool TryDelete(FileInfo file)
    {
        try
        {
            file.Delete();
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static long SizeOf(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        var total = 0L;
        foreach (var file in new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.AllDirectories))
        {
            try
            {
                total += file.Length;
            }
            catch (FileNotFoundException)
            {
                // Renamed or deleted by a download meanwhile.
            }
        }

        return total;
    }

    /// <summary>
    /// Cuts, resets and server errors are worth another try; a client error (404, 403) is not, and neither is a timeout,
    /// which has already cost its wait: the partial file stays for the resume the user's retry makes.
    /// </summary>
    private static bool IsTransient(Exception exception) =>
        exception is IOException || exception is HttpRequestException { StatusCode: null or >= HttpStatusCode.InternalServerError };

    /// <summary>What one origin did wrong: an error status, a cut, a timeout, or bytes that do not match the catalog.</summary>
    private static bool IsOriginFailure(Exception exception) =>
        exception is IOException or HttpRequestException or HttpTimeoutException or ContentException;

    private bool VerifyFile(BundleInfo bundle)
    {
        var path = PathOf(bundle);
        if (!File.Exists(path))
        {
            return false;
        }

        string actual;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan))
        {
            if (stream.Length != bundle.Size)
            {
                actual = $"{stream.Length} bytes instead of {bundle.Size}";
            }
            else
            {
                var hash = Convert.ToHexStringLower(SHA256.HashData(stream));
                if (string.Equals(hash, bundle.Sha256, StringComparison.OrdinalIgnoreCase))
                {
                    return true;
                }

                actual = "SHA-256 " + hash;
            }
        }

        Log.Error($"ContentSystem : Bundle {bundle.Name} does not match its catalog ({actual}).");
        if (bundle.Location == BundleLocation.Remote)
        {
            File.Delete(path);
            Log.Error($"ContentSystem : Deleted bundle {bundle.Name} from the cache.");
        }

        return false;
    }

    private async Task DownloadAsync(BundleTransfer transfer, string baseUrl)
    {
        var bundle = transfer.Bundle;
        var url = UrlOf(baseUrl, bundle.Name);
        try
        {
            var stop = transfer.Token;
            using (await Limits.EnterAsync(stop))
            {
                OnDisk(BundleFolder, () => Directory.CreateDirectory(BundleFolder));
                var partial = PathOf(bundle) + PartialSuffix;
                var file = await OpenPartialAsync(bundle, partial, stop);
                if (file == null)
                {
                    return;
                }

                await using var held = file;

                // Bytes left by an earlier run (or a crash) are the only ones that may be wrong through no fault of
                // this download: when the whole fails the check, they are dropped and the bundle is fetched once more.
                var leftover = file.Length > 0;
                try
                {
                    if (transfer.Patch is not { } patch || leftover || !await TryPatchAsync(transfer, patch, baseUrl, file, stop))
                    {
                        transfer.Patch = null;
                        await ReceiveFromOriginsAsync(transfer, bundle, "Bundle", url, file, leftover, stop);
                    }
                }
                catch when (file.Length == 0)
                {
                    // Nothing worth resuming: no empty partial file is left behind.
                    await file.DisposeAsync();
                    TryDelete(new FileInfo(partial));
                    throw;
                }

                // Renamed while still held where the system allows it, so a download waiting in another process
                // opens the partial file only once it is gone and then finds the bundle in place.
                if (OperatingSystem.IsWindows())
                {
                    await file.DisposeAsync();
                }

                OnDisk(partial, () => File.Move(partial, PathOf(bundle), overwrite: true));
                lock (m_Lock)
                {
                    m_Verifications[bundle.Name] = Task.FromResult(true);
                }
            }
        }
        catch (StorageException exception)
        {
            // Not the origin's fault, and no other origin helps: the download stops here, its partial file as it is.
            throw new ContentException($"Bundle {bundle.Name} could not be saved in the cache: {exception.Message}", exception);
        }
        catch (Exception exception) when (exception is HttpRequestException or IOException or UnauthorizedAccessException or HttpTimeoutException)
        {
            throw new ContentException($"Bundle {bundle.Name} could not be downloaded from {url}: {exception.Message}", exception);
        }
        finally
        {
            lock (m_Lock)
            {
                if (m_Transfers.TryGetValue(bundle.Name, out var current) && current == transfer)
                {
                    m_Transfers.Remove(bundle.Name);
                }
            }
        }
    }

    /// <summary>
    /// Makes the bundle from its patch into the held partial file: downloads the patch beside it (resumed like a
    /// bundle), applies it to the earlier bundle and checks the result. False, with one warning that says why, when
    /// anything of that fails; the partial file is then empty for the whole bundle. A stop is passed on, keeping the
    /// patch's partial file for the next try.
    /// </summary>
    private async Task<bool> TryPatchAsync(BundleTransfer transfer, BundlePatch patch, string baseUrl, FileStream result, CancellationToken stop)
    {
        var bundle = transfer.Bundle;
        var patchInfo = new BundleInfo(patch.Name, patch.Size, patch.Sha256, BundleLocation.Remote);
        var patchPartial = Path.Combine(BundleFolder, patch.Name) + PartialSuffix;
        var keepPatch = false;
        try
        {
            await using var patchFile = new FileStream(patchPartial, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0, useAsync: true);
            try
            {
                await ReceiveFromOriginsAsync(transfer, patchInfo, "Patch", UrlOf(baseUrl, patch.Name), patchFile, patchFile.Length > 0, stop);
                var made = await Task.Run(() => BundlePatcher.Apply(PathOf(patch.Source), patchFile, result, bundle.Size), stop);
                if (!string.Equals(made, bundle.Sha256, StringComparison.OrdinalIgnoreCase))
                {
                    throw new InvalidDataException($"the result has SHA-256 {made}, the catalog gives {bundle.Sha256.ToLowerInvariant()}");
                }

                return true;
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                keepPatch = true;
                throw;
            }
            catch (Exception exception) when (exception is not OperationCanceledException && !StorageException.IsIn(exception))
            {
                transfer.Before = patchFile.Length;
                Log.Warning($"ContentSystem : Patch {patch.Name} of {bundle.Name} not used ({exception.Message}); downloading the whole bundle.");
                result.SetLength(0);
                return false;
            }
        }
        finally
        {
            if (!keepPatch)
            {
                TryDelete(new FileInfo(patchPartial));
            }
        }
    }

    private static string UrlOf(string baseUrl, string name) => $"{baseUrl}/{Uri.EscapeDataString(name)}";

    /// <summary>Runs a change to the cache on <paramref name="path"/>; its failure is the storage's.</summary>
    private static void OnDisk(string path, Action change)
    {
        try
        {
            change();
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw StorageException.Of(path, exception);
        }
    }

    /// <summary>
    /// Fills the held partial file from the origins in turn: a failure at one moves to the next, from the bytes on disk;
    /// once every one has failed, only a failure worth another try starts a new round.
    /// </summary>
    private async Task ReceiveFromOriginsAsync(BundleTransfer transfer, BundleInfo bundle, string noun, string url, FileStream file, bool leftover, CancellationToken stop)
    {
        var candidates = origins.CandidatesFor(url);
        var next = 0;
        var round = 1;
        var failedThisRound = 0;

        // The origins this file has left for their slowness: it goes back to none of them for that, so it settles.
        var leftSlow = new bool[candidates.Count];
        while (true)
        {
            url = candidates[next];
            var mayLeave = Enumerable.Range(0, candidates.Count).Any(other => other != next && !leftSlow[other]);
            try
            {
                if (await TransferAsync(transfer, bundle, url, file, mayLeave, stop) is not { } mismatch)
                {
                    origins.Answered(url);
                    break;
                }

                if (!leftover)
                {
                    throw new ContentException($"{noun} {bundle.Name} failed verification: SHA-256 {mismatch}, the catalog gives {bundle.Sha256.ToLowerInvariant()}; the download was deleted.");
                }

                leftover = false;
                Log.Warning($"ContentSystem : The partial download of {bundle.Name} left from before does not verify (SHA-256 {mismatch}); it was deleted and the bundle is downloaded again.");
            }
            catch (SlowOriginException slow) when (!stop.IsCancellationRequested)
            {
                // Not a failure: the bytes it sent stay, and the next origin not yet left for its pace sends the rest.
                leftSlow[next] = true;
                var from = next;
                do
                {
                    next = (next + 1) % candidates.Count;
                }
                while (leftSlow[next]);

                Log.Warning($"ContentSystem : Download of {bundle.Name} from {candidates[from]} is too slow ({slow.Message}); the rest comes from {candidates[next]}.");
            }
            catch (Exception exception) when (IsOriginFailure(exception) && !stop.IsCancellationRequested)
            {
                // Another origin may well have what this one could not send.
                if (++failedThisRound < candidates.Count)
                {
                    Log.Warning($"ContentSystem : Download of {bundle.Name} from {url} failed ({exception.Message}); trying {candidates[next + 1]}.");
                }
                else if (IsTransient(exception) && round < settings.DownloadAttempts)
                {
                    round++;
                    failedThisRound = 0;
                    Log.Warning($"ContentSystem : Download of {bundle.Name} interrupted at {transfer.Received - transfer.Before} of {bundle.Size} bytes ({exception.Message}); resuming.");
                }
                else if (candidates.Count > 1)
                {
                    throw new ContentException($"{noun} {bundle.Name} could not be downloaded from any of its {candidates.Count} origins (last {url}: {exception.Message})", exception);
                }
                else
                {
                    throw;
                }

                next = (next + 1) % candidates.Count;
            }
        }
    }

    /// <summary>
    /// The partial file, held unshared for the whole download: that is the lock between downloads of one bundle, in this
    /// process or another on the same data folder. While another holds it, this one waits; null when the other has
    /// put the bundle in place meanwhile.
    /// </summary>
    private async Task<FileStream?> OpenPartialAsync(BundleInfo bundle, string partial, CancellationToken stop)
    {
        var waited = false;
        while (true)
        {
            FileStream file;
            try
            {
                // Unbuffered: every read and write already moves a whole piece.
                file = new FileStream(partial, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0, useAsync: true);
            }
            catch (Exception exception) when (exception is UnauthorizedAccessException || (exception is IOException io && !CacheLock.IsHeldElsewhere(io)))
            {
                throw StorageException.Of(partial, exception);
            }
            catch (IOException exception) when (CacheLock.IsHeldElsewhere(exception))
            {
                if (!waited)
                {
                    Log.Info($"ContentSystem : Bundle {bundle.Name} is being downloaded by another process or download; waiting for it.");
                    waited = true;
                }

                await Task.Delay(s_PartialPoll, stop);
                continue;
            }

            if (!File.Exists(PathOf(bundle)) || !await IsPresentAsync(bundle))
            {
                return file;
            }

            // The other download finished: the file just opened is an empty one made by this open, or a leftover.
            var empty = file.Length == 0;
            await file.DisposeAsync();
            if (empty)
            {
                TryDelete(new FileInfo(partial));
            }

            return null;
        }
    }

    private static readonly TimeSpan s_PartialPoll = TimeSpan.FromMilliseconds(50);

    /// <summary>
    /// One request: continue the partial file from its length, hash as bytes arrive, then check the whole. Null when it
    /// verifies; otherwise the partial file is deleted and the SHA-256 it had is returned.
    /// </summary>
    private async Task<string?> TransferAsync(BundleTransfer transfer, BundleInfo bundle, string url, FileStream file, bool mayLeave, CancellationToken stop)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        if (file.Length > bundle.Size)
        {
            file.SetLength(0);
        }

        var buffer = ArrayPool<byte>.Shared.Rent(1 << 16);
        try
        {
            await ReceiveAsync(transfer, bundle, url, file, hash, buffer, mayLeave, stop);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        var actual = Convert.ToHexStringLower(hash.GetHashAndReset());
        if (!string.Equals(actual, bundle.Sha256, StringComparison.OrdinalIgnoreCase))
        {
            file.SetLength(0);
            transfer.Received = transfer.Before;
            return actual;
        }

        return null;
    }

    private async Task ReceiveAsync(BundleTransfer transfer, BundleInfo bundle, string url, FileStream file, IncrementalHash hash, byte[] buffer, bool mayLeave, CancellationToken stop)
    {
        var offset = await HashPrefixAsync(file, hash, buffer);
        transfer.Received = transfer.Before + offset;
        if (offset < bundle.Size)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            if (offset > 0)
            {
                request.Headers.Range = new RangeHeaderValue(offset, null);
            }

            using var response = await HttpTransport.SendAsync(request, settings.Timeouts, stop);
            if (response.StatusCode == HttpStatusCode.OK && offset > 0)
            {
                // The server ignored the range: start over from its full body.
                file.SetLength(0);
                hash.GetHashAndReset();
                offset = 0;
                transfer.Received = transfer.Before;
            }
            else if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
            {
                file.SetLength(0);
                throw new IOException($"the server refused the range from byte {offset}");
            }
            else if (!response.IsSuccessStatusCode)
            {
                throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
            }

            await using var body = await HttpTransport.OpenBodyAsync(response, settings.Timeouts, stop);
            var pace = new OriginPace(settings, origins, Limits, url, mayLeave, offset);
            int read;
            while ((read = await body.ReadAsync(buffer.AsMemory(0, Limits.ReadSize(buffer.Length)), stop)) > 0)
            {
                if (offset + read > bundle.Size)
                {
                    file.SetLength(0);
                    throw new ContentException($"Bundle {bundle.Name} is larger on the server than the {bundle.Size} bytes its catalog gives.");
                }

                hash.AppendData(buffer, 0, read);
                try
                {
                    await file.WriteAsync(buffer.AsMemory(0, read));
                }
                catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
                {
                    // The disk, not the origin: what reached the file stays for a resume once there is room.
                    throw StorageException.Of(file.Name, exception);
                }

                offset += read;
                transfer.Received = transfer.Before + offset;
                pace.Received(offset);
                await Limits.ThrottleAsync(read, stop);
            }

            if (offset < bundle.Size)
            {
                throw new IOException($"the body ended after {offset} of {bundle.Size} bytes");
            }
        }
    }

    private static async Task<long> HashPrefixAsync(FileStream file, IncrementalHash hash, byte[] buffer)
    {
        file.Position = 0;
        int read;
        while ((read = await file.ReadAsync(buffer)) > 0)
        {
            hash.AppendData(buffer, 0, read);
        }

        return file.Position;
    }
}

/// <summary>
/// A bundle on its way into the cache, from a patch or whole; <see cref="Received"/> counts the bytes downloaded so far
/// of the <see cref="Expected"/> ones.
/// </summary>
internal sealed class BundleTransfer(BundleInfo bundle, BundlePatch? patch, CancellationToken storeStop)
{
    private readonly CancellationTokenSource m_Stop = CancellationTokenSource.CreateLinkedTokenSource(storeStop);
    private long m_Received;
    private long m_Expected = patch?.Size ?? bundle.Size;
    private BundlePatch? m_Patch = patch;

    /// <summary>Callers that want the bundle; guarded by the store's lock.</summary>
    public int Interest { get; set; } = 1;

    /// <summary>Ends the transfer: the store stops, or nobody wants the bundle any more.</summary>
    public CancellationToken Token => m_Stop.Token;

    public void Stop() => m_Stop.Cancel();

    public BundleInfo Bundle { get; } = bundle;

    /// <summary>The patch the bundle is made from; null once it downloads whole.</summary>
    public BundlePatch? Patch
    {
        get => m_Patch;
        set
        {
            m_Patch = value;
            Expected = Before + (value?.Size ?? Bundle.Size);
        }
    }

    /// <summary>Bytes of a patch that was given up, still counted as downloaded; the whole bundle's count from there.</summary>
    public long Before { get; set; }

    /// <summary>Bytes this transfer downloads in all: the patch's, or those given up on one and the bundle's.</summary>
    public long Expected
    {
        get => Interlocked.Read(ref m_Expected);
        private set => Interlocked.Exchange(ref m_Expected, value);
    }

    public long Received
    {
        get => Interlocked.Read(ref m_Received);
        set => Interlocked.Exchange(ref m_Received, value);
    }

    public Task Task { get; set; } = Task.CompletedTask;
}
