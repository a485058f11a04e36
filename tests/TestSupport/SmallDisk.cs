using System.Diagnostics;
using System.Globalization;

namespace TestSupport;

/// <summary>
/// A folder on a disk of its own, so that a test can take its room or make it read-only and give it back: a small
/// tmpfs mounted over the folder where the machine lets the test mount (root), else the folder itself, made unwritable
/// in place of a full disk (an ordinary user can fill no disk on purpose). <see cref="Full"/> says which of the two the
/// application meets.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private readonly string m_Folder;
    private readonly bool m_Mounted;

    private SmallDisk(string folder, bool mounted)
    {
        m_Folder = folder;
        m_Mounted = mounted;
    }

    /// <summary>True when the disk really fills up (a tmpfs); false when "full" is a folder the process may not write.</summary>
    public bool Full => m_Mounted;

    /// <summary>Makes <paramref name="folder"/> (created when missing, empty) a disk of <paramref name="bytes"/> bytes, writable.</summary>
    public static SmallDisk Over(string folder, long bytes)
    {
        Directory.CreateDirectory(folder);
        var mounted = Environment.IsPrivilegedProcess && Run("mount", "-t", "tmpfs", "-o", Size(bytes), "tmpfs", folder);
        return new SmallDisk(folder, mounted);
    }

    /// <summary>Takes the room that is left: a file that fills the tmpfs, or the folder made unwritable.</summary>
    public void Fill()
    {
        if (!m_Mounted)
        {
            Writable(false);
            return;
        }

        var piece = new byte[64 * 1024];
        using var filler = new FileStream(FillerPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        try
        {
            while (true)
            {
                filler.Write(piece);
            }
        }
        catch (IOException)
        {
            // Full: what did not fit is the room that was left.
        }
    }

    /// <summary>Gives back what <see cref="Fill"/> took.</summary>
    public void Free()
    {
        if (m_Mounted)
        {
            File.Delete(FillerPath);
        }
        else
        {
            Writable(true);
        }
    }

    /// <summary>A disk the process can read but not write, or writable again.</summary>
    public void ReadOnly(bool readOnly)
    {
        if (m_Mounted)
        {
            Remount(readOnly ? "ro" : "rw");
        }
        else
        {
            Writable(!readOnly);
        }
    }

    public void Dispose()
    {
        if (m_Mounted)
        {
            // Lazily: a request being torn down may still hold a file open for a moment.
            Run("umount", "-l", m_Folder);
        }
        else
        {
            Writable(true);
        }
    }

    private string FillerPath => Path.Combine(m_Folder, "filler");

    private static string Size(long bytes) => "size=" + Math.Max(4096, bytes).ToString(CultureInfo.InvariantCulture);

    private void Remount(string options) => Assert.True(Run("mount", "-o", "remount," + options, m_Folder), $"remount {options} of {m_Folder} failed");

    private void Writable(bool writable)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var mode = writable ? UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute : UnixFileMode.UserRead | UnixFileMode.UserExecute;
        foreach (var folder in Directory.EnumerateDirectories(m_Folder, "*", SearchOption.AllDirectories).Prepend(m_Folder))
        {
            File.SetUnixFileMode(folder, mode);
        }
    }

    private static bool Run(string program, params string[] arguments)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
