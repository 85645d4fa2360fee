using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace CityHaul.Engine.Storage;

/// <summary>What <see cref="StoreFiles.Read"/> found at a path.</summary>
internal enum EntryKind { Missing, File, Folder, Other, Unreadable }

/// <summary>
/// File operations of the store that must survive whatever sits at its paths: a folder, a named pipe,
/// a socket, a link to a device. Nothing here blocks on such an entry or deletes a player's file;
/// entries that are in the way are renamed aside, and only the oldest kept-aside copies are ever removed.
/// </summary>
internal static class StoreFiles
{
    /// <summary>A save is a few kilobytes; anything past this is not one (a link to /dev/zero, say).</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>How many kept-aside copies of each of the store's files stay in the folder.</summary>
    public const int KeptAsideCopies = 5;

    private const string AsideMarker = ".corrupt-";

    public readonly record struct Entry(EntryKind Kind, byte[]? Bytes, string? Problem);

    /// <summary>Reads a regular file of at most <see cref="MaxFileBytes"/>; never opens a pipe or a folder for reading.</summary>
    public static Entry Read(string path)
    {
        try
        {
            if (Directory.Exists(path)) return new(EntryKind.Folder, null, "is a folder");
            if (!File.Exists(path)) return Missing(path);
            using var stream = OpenForReading(path);
            if (stream is null) return new(EntryKind.Other, null, "is not a regular file");
            return ReadCapped(stream);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return Missing(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(EntryKind.Unreadable, null, "cannot be read: " + e.Message);
        }
    }

    private static Entry Missing(string path) =>
        new FileInfo(path).LinkTarget is { } to
            ? new(EntryKind.Other, null, $"is a link to {to}, which does not exist")
            : new(EntryKind.Missing, null, null);

    private static Entry ReadCapped(FileStream stream)
    {
        var bytes = new MemoryStream();
        byte[] chunk = new byte[16 * 1024];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (bytes.Length + n > MaxFileBytes)
                return new(EntryKind.File, null, $"is larger than {MaxFileBytes} bytes");
            bytes.Write(chunk, 0, n);
        }
        return new(EntryKind.File, bytes.ToArray(), null);
    }

    /// <summary>Null when the path is not a regular file (a pipe would block an ordinary open until a writer came).</summary>
    private static FileStream? OpenForReading(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);

        int flags = OperatingSystem.IsLinux() ? LinuxReadNonBlocking : MacReadNonBlocking;
        int fd = open(path, flags);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == NoSuchEntry) throw new FileNotFoundException("no such file", path);
            // ENXIO (a socket) and the like: something that is not a file.
            if (errno is NoDeviceOrAddress or NotSupported) return null;
            throw new IOException($"open failed with error {errno}");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        FileStream stream;
        try
        {
            stream = new FileStream(handle, FileAccess.Read, bufferSize: 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
        // Pipes and character devices cannot seek; a save file always can.
        if (stream.CanSeek) return stream;
        stream.Dispose();
        return null;
    }

    /// <summary>Any entry of any kind at the path, without following a link.</summary>
    public static bool Exists(string path) =>
        File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;

    /// <summary>
    /// Renames whatever is at <paramref name="path"/> (file, folder, pipe, link) to a fresh
    /// <c>name.corrupt-yyyyMMdd-HHmmss-n</c>, then trims the older copies to <see cref="KeptAsideCopies"/>.
    /// Returns how it went, for the log line.
    /// </summary>
    public static string KeepAside(string path) => Aside(path, copy: false);

    /// <summary>Like <see cref="KeepAside"/> but copies the file, leaving it in place.</summary>
    public static string CopyAside(string path) => Aside(path, copy: true);

    private static string Aside(string path, bool copy)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string baseName = path + AsideMarker + stamp;
        try
        {
            // Past the highest number in use, so a copy made after trimming never sorts before older ones.
            for (long n = NextNumber(path, stamp); ; n++)
            {
                string target = $"{baseName}-{n}";
                if (Exists(target)) continue;
                try
                {
                    if (copy) File.Copy(path, target, overwrite: false);
                    else if (Directory.Exists(path)) Directory.Move(path, target); // also moves a link to a folder
                    else if (new FileInfo(path).LinkTarget is { } to)
                    {
                        // File.Move will not move a link to nothing: make the same link under the new name.
                        File.CreateSymbolicLink(target, to);
                        File.Delete(path);
                    }
                    else File.Move(path, target, overwrite: false);
                }
                catch (IOException) when (Exists(target))
                {
                    continue; // lost a race for that name; take the next one
                }
                Trim(path);
                return (copy ? "was copied aside as " : "was kept aside as ") + Path.GetFileName(target);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"could not be kept aside ({e.Message})";
        }
    }

    private static long NextNumber(string path, string stamp)
    {
        long highest = 0;
        foreach (var (s, n, _) in Copies(path))
            if (s == stamp) highest = Math.Max(highest, n);
        return highest + 1;
    }

    private static List<(string Stamp, long N, string Full)> Copies(string path)
    {
        var copies = new List<(string Stamp, long N, string Full)>();
        string? directory = Path.GetDirectoryName(path);
        if (directory is null) return copies;
        string prefix = Path.GetFileName(path) + AsideMarker;
        foreach (string full in Directory.EnumerateFileSystemEntries(directory, prefix + "*"))
        {
            if (TryParseAside(Path.GetFileName(full).AsSpan(prefix.Length), out string stamp, out long n))
                copies.Add((stamp, n, full));
        }
        return copies;
    }

    /// <summary>Removes all but the newest <see cref="KeptAsideCopies"/> kept-aside copies of <paramref name="path"/>.</summary>
    public static void Trim(string path)
    {
        var copies = Copies(path);
        if (copies.Count <= KeptAsideCopies) return;
        copies.Sort(static (a, b) =>
        {
            int c = string.CompareOrdinal(b.Stamp, a.Stamp);
            return c != 0 ? c : b.N.CompareTo(a.N);
        });
        for (int i = KeptAsideCopies; i < copies.Count; i++)
        {
            string old = copies[i].Full;
            try
            {
                // A folder put where a file belongs is removed only when empty: it may hold someone's files.
                if (Directory.Exists(old) && new FileInfo(old).LinkTarget is null) Directory.Delete(old, recursive: false);
                else File.Delete(old);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    // "yyyyMMdd-HHmmss-n"; older copies named without the "-n" count as n = 0.
    private static bool TryParseAside(ReadOnlySpan<char> rest, out string stamp, out long n)
    {
        stamp = "";
        n = 0;
        const int StampLength = 15;
        if (rest.Length < StampLength) return false;
        stamp = rest[..StampLength].ToString();
        var tail = rest[StampLength..];
        if (tail.IsEmpty) return true;
        return tail[0] == '-' && long.TryParse(tail[1..], NumberStyles.None, CultureInfo.InvariantCulture, out n);
    }

    /// <summary>Makes <paramref name="path"/> free for a new file: a folder is kept aside, anything else is unlinked.</summary>
    public static void Clear(string path)
    {
        if (Directory.Exists(path) && new FileInfo(path).LinkTarget is null)
        {
            string result = KeepAside(path);
            if (Directory.Exists(path)) throw new IOException($"a folder is in the way of {path} and {result}");
            return;
        }
        if (Exists(path)) File.Delete(path);
    }

    private const int NoSuchEntry = 2;          // ENOENT
    private const int NoDeviceOrAddress = 6;    // ENXIO: a socket
    private const int NotSupported = 95;        // EOPNOTSUPP on Linux
    private const int LinuxReadNonBlocking = 0x800 | 0x80000; // O_RDONLY | O_NONBLOCK | O_CLOEXEC
    private const int MacReadNonBlocking = 0x4 | 0x1000000;

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}
