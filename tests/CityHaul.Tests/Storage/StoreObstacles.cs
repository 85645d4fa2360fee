/*
 * Puts something other than a save file at a path for storage tests: a folder, a named pipe, or a
 * symbolic link that leads nowhere or to a folder. Supported says whether the running system can
 * make a kind; Put does not ask it, so the check has to come first.
 */
using System.Runtime.InteropServices;

namespace CityHaul.Tests.Storage;

/// <summary>Things that are not a save file, put where one belongs.</summary>
internal static class StoreObstacles
{
    public static readonly string[] Kinds = ["folder", "pipe", "dangling link", "link to a folder"];

    public static bool Supported(string kind) => kind switch
    {
        "pipe" => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(),
        "dangling link" or "link to a folder" => !OperatingSystem.IsWindows(),
        _ => true,
    };

    /// <summary>Replaces whatever is at <paramref name="path"/> with the obstacle.</summary>
    public static void Put(string kind, string path)
    {
        if (File.Exists(path)) File.Delete(path);
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.txt"), "someone's file");
                break;
            case "pipe":
                // 0x1A4 is octal 644, written in hex because C# has no octal literals. A nonzero
                // result means failure, and SetLastError keeps the error code for the message.
                if (mkfifo(path, 0x1A4) != 0) throw new IOException($"mkfifo {path} failed: {Marshal.GetLastPInvokeError()}");
                break;
            case "dangling link":
                File.CreateSymbolicLink(path, path + ".nowhere");
                break;
            case "link to a folder":
                // The target folder is made first, beside the link, so the link resolves.
                string target = path + ".target";
                Directory.CreateDirectory(target);
                Directory.CreateSymbolicLink(path, target);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
