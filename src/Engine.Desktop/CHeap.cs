using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// The C library's heap, where the window library's images live. Its allocator keeps the pages of freed blocks for
/// later use; after a build that freed several megabytes at once (a font atlas's image, once it is a texture), they
/// are handed back to the system instead of staying in the process for the rest of the run.
/// </summary>
internal static partial class CHeap
{
    public static void GiveBackFreePages()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                _ = MallocTrim(0);
            }
            catch (EntryPointNotFoundException)
            {
                // A C library other than glibc: its allocator decides alone.
            }
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
