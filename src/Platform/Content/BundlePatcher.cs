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
    public static string Apply(string oldPath, string patchPath, FileStream output, long size)
    {
        if (size <= 0)
        {
            throw new InvalidDataException("a patch cannot make an empty bundle");
        }

        output.SetLength(size);
        using (var old = OpenRead(oldPath, out var oldView, out var oldLength))
        using (oldView)
        using (var patch = OpenRead(patchPath, out var patchView, out var patchLength))
        using (patchView)
        using (var result = MemoryMappedFile.CreateFromFile(output, null, size, MemoryMappedFileAccess.ReadWrite, HandleInheritability.None, leaveOpen: true))
        using (var resultView = result.CreateViewAccessor(0, size, MemoryMappedFileAccess.ReadWrite))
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
                Check(ZSTD_DCtx_refPrefix(context, prefix + oldView.PointerOffset, (nuint)oldLength));
                var decoded = Check(ZSTD_decompressDCtx(context, destination + resultView.PointerOffset, (nuint)size, frame + patchView.PointerOffset, (nuint)patchLength));
                if ((long)decoded != size)
                {
                    throw new InvalidDataException($"the patch makes {decoded} bytes instead of {size}");
                }

                return Convert.ToHexStringLower(SHA256.HashData(new ReadOnlySpan<byte>(destination + resultView.PointerOffset, checked((int)size))));
            }
            finally
            {
                ZSTD_freeDCtx(context);
                if (prefix != null)
                {
                    oldView.SafeMemoryMappedViewHandle.ReleasePointer();
                }

                if (frame != null)
                {
                    patchView.SafeMemoryMappedViewHandle.ReleasePointer();
                }

                if (destination != null)
                {
                    resultView.SafeMemoryMappedViewHandle.ReleasePointer();
                }
            }
        }
    }

    /// <summary>A window that holds the old bundle and the new one: the prefix counts as bytes already seen.</summary>
    private static int WindowLog(long largest) =>
        Math.Clamp(64 - System.Numerics.BitOperations.LeadingZeroCount((ulong)Math.Max(1, largest)) + 1, WindowLogMin, WindowLogMax);

    private static MemoryMappedFile OpenRead(string path, out MemoryMappedViewAccessor view, out long length)
    {
        length = new FileInfo(path).Length;
        if (length == 0)
        {
            throw new InvalidDataException($"{Path.GetFileName(path)} is empty");
        }

        var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        try
        {
            view = file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            return file;
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    private static nuint Check(nuint code) =>
        ZSTD_isError(code) ? throw new InvalidDataException("zstd: " + ZSTD_getErrorName(code)) : code;
}
