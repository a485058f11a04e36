using System.IO.MemoryMappedFiles;
using System.Security.Cryptography;
using ZstdSharp.Unsafe;
using static ZstdSharp.Unsafe.Methods;

namespace Platform.Content;

/// <summary>
/// Binary patches between two versions of a bundle: a zstd frame of the new bundle compressed with the old one as its
/// referenced prefix, with long-distance matching, so the bytes the two share cost a few bytes each run. Applying
/// reads the old bundle and writes the new one through memory maps, so neither passes through the managed heap.
/// </summary>
public static unsafe class BundlePatcher
{
    /// <summary>The level the content build writes patches at: small patches, paid for once at build time.</summary>
    public const int DefaultLevel = 19;

    // zstd's bounds on a 64-bit process.
    private const int WindowLogMin = 10;
    private const int WindowLogMax = 31;

    /// <summary>
    /// Writes the patch that turns <paramref name="oldPath"/> into <paramref name="newPath"/> to <paramref name="patchPath"/>
    /// and returns its length.
    /// </summary>
    public static long Create(string oldPath, string newPath, string patchPath, int level = DefaultLevel)
    {
        var old = File.ReadAllBytes(oldPath);
        var target = File.ReadAllBytes(newPath);
        var context = ZSTD_createCCtx();
        try
        {
            Check(ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_compressionLevel, level));
            Check(ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_windowLog, WindowLog(Math.Max(old.Length, target.Length))));
            Check(ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, (int)ZSTD_paramSwitch_e.ZSTD_ps_enable));
            // One worker: its job-based matching finds the old bytes again after an insertion, which the single-threaded
            // optimal parser of the high levels misses; the output is the same whatever the number of workers.
            Check(ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_nbWorkers, 1));
            Check(ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_checksumFlag, 1));
            Check(ZSTD_CCtx_setPledgedSrcSize(context, (ulong)target.Length));
            var output = new byte[checked((int)ZSTD_compressBound((nuint)target.Length))];
            nuint written;
            fixed (byte* prefix = old)
            fixed (byte* source = target)
            fixed (byte* destination = output)
            {
                Check(ZSTD_CCtx_refPrefix(context, prefix, (nuint)old.Length));
                written = Check(ZSTD_compress2(context, destination, (nuint)output.Length, source, (nuint)target.Length));
            }

            using var file = new FileStream(patchPath, FileMode.Create, FileAccess.Write, FileShare.None);
            file.Write(output, 0, (int)written);
            return (long)written;
        }
        finally
        {
            ZSTD_freeCCtx(context);
        }
    }

    /// <summary>
    /// Applies a patch to the old bundle, writing the result into <paramref name="output"/> (set to
    /// <paramref name="size"/> bytes), and returns the result's SHA-256 (lower-case hex). A patch that does not
    /// decode, or decodes to another length, is an <see cref="InvalidDataException"/>.
    /// </summary>
    public static string Apply(string oldPath, FileStream patch, FileStream output, long size)
    {
        if (size <= 0 || patch.Length == 0)
        {
            throw new InvalidDataException("an empty patch or bundle cannot be applied");
        }

        output.SetLength(size);
        using var old = new FileStream(oldPath, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        if (old.Length == 0)
        {
            throw new InvalidDataException($"{Path.GetFileName(oldPath)} is empty");
        }

        using var oldMap = Map(old, old.Length, MemoryMappedFileAccess.Read, out var oldView);
        using (oldView)
        using (var patchMap = Map(patch, patch.Length, MemoryMappedFileAccess.Read, out var patchView))
        using (patchView)
        using (var resultMap = Map(output, size, MemoryMappedFileAccess.ReadWrite, out var resultView))
        using (resultView)
        {
            var context = ZSTD_createDCtx();
            byte* prefix = null, frame = null, destination = null;
            try
            {
                oldView.SafeMemoryMappedViewHandle.AcquirePointer(ref prefix);
                patchView.SafeMemoryMappedViewHandle.AcquirePointer(ref frame);
                resultView.SafeMemoryMappedViewHandle.AcquirePointer(ref destination);

                // The patch was checked against the signed catalog, so the window it asks for is the build's own.
                Check(ZSTD_DCtx_setParameter(context, ZSTD_dParameter.ZSTD_d_windowLogMax, WindowLogMax));
                Check(ZSTD_DCtx_refPrefix(context, prefix + oldView.PointerOffset, (nuint)old.Length));
                var decoded = Check(ZSTD_decompressDCtx(context, destination + resultView.PointerOffset, (nuint)size, frame + patchView.PointerOffset, (nuint)patch.Length));
                if ((long)decoded != size)
                {
                    throw new InvalidDataException($"the patch makes {decoded} bytes instead of {size}");
                }

                using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                for (var done = 0L; done < size; done += int.MaxValue)
                {
                    hash.AppendData(new ReadOnlySpan<byte>(destination + resultView.PointerOffset + done, (int)Math.Min(int.MaxValue, size - done)));
                }

                return Convert.ToHexStringLower(hash.GetHashAndReset());
            }
            finally
            {
                ZSTD_freeDCtx(context);
                Release(oldView, prefix);
                Release(patchView, frame);
                Release(resultView, destination);
            }
        }
    }

    /// <summary>A window that holds the old bundle and the new one: the prefix counts as bytes already seen.</summary>
    private static int WindowLog(long largest) =>
        Math.Clamp(64 - System.Numerics.BitOperations.LeadingZeroCount((ulong)Math.Max(1, largest)) + 1, WindowLogMin, WindowLogMax);

    private static MemoryMappedFile Map(FileStream file, long length, MemoryMappedFileAccess access, out MemoryMappedViewAccessor view)
    {
        var map = MemoryMappedFile.CreateFromFile(file, null, length, access, HandleInheritability.None, leaveOpen: true);
        try
        {
            view = map.CreateViewAccessor(0, length, access);
            return map;
        }
        catch
        {
            map.Dispose();
            throw;
        }
    }

    private static void Release(MemoryMappedViewAccessor view, byte* pointer)
    {
        if (pointer != null)
        {
            view.SafeMemoryMappedViewHandle.ReleasePointer();
        }
    }

    private static nuint Check(nuint code) =>
        ZSTD_isError(code) ? throw new InvalidDataException("zstd: " + ZSTD_getErrorName(code)) : code;
}
