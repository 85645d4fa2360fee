using System.Runtime.InteropServices;

namespace CityHaul.Engine.Storage;

/// <summary>
/// Makes renames inside a folder durable. On Linux and macOS a rename is only safe across a power
/// cut once the folder itself is fsynced, and .NET cannot open a folder as a file, so this goes to
/// libc. Windows has no equivalent and needs none for this.
/// </summary>
internal static class DirectorySync
{
    private const int ReadOnly = 0; // O_RDONLY on both Linux and macOS

    public static void Flush(string directory)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        try
        {
            int fd = open(directory, ReadOnly);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Best effort: the file itself was already fsynced.
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
