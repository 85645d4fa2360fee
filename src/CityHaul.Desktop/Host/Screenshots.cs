using System.Globalization;
using CityHaul.Engine.Diagnostics;
using Raylib_cs;

namespace CityHaul.Desktop.Host;

/// <summary>Saves the framebuffer as PNG: F12 shots in the data folder, and the --screenshot file.</summary>
internal static class Screenshots
{
    public const string FolderName = "screenshots";

    /// <summary><c>screenshots/cityhaul-YYYYMMDD-HHMMSS.png</c>, with -2, -3… when that second is taken.</summary>
    public static string NextPath(string dataDirectory, DateTime now, Func<string, bool> exists)
    {
        string folder = Path.Combine(dataDirectory, FolderName);
        string stem = "cityhaul-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, stem + ".png");
        for (int n = 2; exists(path); n++) path = Path.Combine(folder, $"{stem}-{n}.png");
        return path;
    }

    /// <summary>
    /// Writes what has been drawn so far this frame to <paramref name="path"/>. Call after the UI and
    /// before the frame ends (the back buffer is read).
    /// </summary>
    public static bool Save(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) Log.Info($"Screenshot saved: {full}");
            else Log.Error($"Screenshot could not be written: {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// raylib answers F12 itself with <c>screenshotNNN.png</c> in the folder the game started in. Ours
    /// already went to the data folder, so that copy is removed (only if written during this run).
    /// </summary>
    internal sealed class RaylibDuplicateRemover(string folder, DateTime sessionStartUtc)
    {
        private int _counter;

        public void AfterF12Frame()
        {
            string path = Path.Combine(folder, $"screenshot{_counter:000}.png");
            _counter++;
            try
            {
                if (File.Exists(path) && File.GetLastWriteTimeUtc(path) >= sessionStartUtc) File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Harmless: an extra copy stays behind.
            }
        }
    }
}
