using System.Diagnostics;
using CityHaul.Engine.Diagnostics;

namespace CityHaul.Engine.Platform;

public enum ScreenOrientation { Landscape, Portrait }

/// <summary>Sleep time-out values: never sleep, or the system's setting.</summary>
public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>The application's frame around the game: addresses, quitting, screen and memory facts.</summary>
public sealed class ApplicationServices
{
    /// <summary>Opens an address; replaced in tests. The default starts the system's handler with the address
    /// as one argument, never through a shell.</summary>
    public Action<string> UrlOpener { get; set; } = OpenWithSystemHandler;

    public string Identifier { get; set; } = "com.cityhaul.game";

    /// <summary>What the game's own quit control does; null quits (<see cref="Quit"/>). A random-input run sets
    /// it so that a lucky click on "quit" does not end the run, as it keeps links from opening.</summary>
    public Action? QuitControl { get; set; }

    /// <summary>The wall clock in UTC; tests set their own.</summary>
    public Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;
    public string Version { get; set; } = "1.0.0";

    /// <summary>Frames per second the host aims for; -1 for the display's rate.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>The window the game asks the host for; the host applies a change at the start of the next frame.</summary>
    public WindowMode WindowMode { get; set; } = WindowMode.Windowed;

    /// <summary>Size of the window in windowed mode, in window units; 0 keeps what the window has.</summary>
    public int WindowWidth { get; set; }
    public int WindowHeight { get; set; }

    /// <summary>Waits for the display's refresh before showing a frame.</summary>
    public bool VSync { get; set; } = true;

    private int _sleepTimeout = Platform.SleepTimeout.SystemSetting;
    private bool _inhibited;
    private bool _saidNoSleepControl;

    /// <summary>
    /// <see cref="Platform.SleepTimeout.NeverSleep"/> holds the screen awake through <see cref="ScreenSleep"/>;
    /// any other value lets it sleep by the system's setting. Without a backend the first hold logs one line.
    /// </summary>
    public int SleepTimeout
    {
        get => _sleepTimeout;
        set
        {
            _sleepTimeout = value;
            ApplySleep();
        }
    }

    /// <summary>The host's keep-awake backend; null where the desktop has none (or headless).</summary>
    public IScreenSleepControl? ScreenSleep { get; set; }

    /// <summary>Whether the backend holds the screen awake now.</summary>
    public bool ScreenHeldAwake => _inhibited;

    private void ApplySleep()
    {
        bool want = _sleepTimeout == Platform.SleepTimeout.NeverSleep;
        if (want == _inhibited) return;
        var control = ScreenSleep;
        if (control is null)
        {
            if (want && !_saidNoSleepControl && !IsHeadless)
            {
                _saidNoSleepControl = true;
                Log.Info("Keep-awake: this desktop offers no way to hold off the screen saver; it may blank during play.");
            }
            return;
        }
        try
        {
            if (want)
            {
                _inhibited = control.Inhibit();
                if (!_inhibited) Log.Warning($"Keep-awake: {control.Mechanism} refused; the screen saver may blank during play.");
            }
            else
            {
                _inhibited = false;
                control.Allow();
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _inhibited = false;
            Log.Warning($"Keep-awake: {control.Mechanism} failed: {e.Message}");
        }
    }

    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public ScreenOrientation Orientation => ScreenWidth >= ScreenHeight ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;

    public bool QuitRequested { get; private set; }

    /// <summary>Process exit code the desktop host returns after a normal quit (a bot reports its result here); 0 by default.</summary>
    public int ExitCode { get; set; }

    public event Action? Quitting;

    /// <summary>Whether the window has the focus; the host raises <see cref="FocusChanged"/> on a change.</summary>
    public bool HasFocus { get; private set; } = true;
    public event Action<bool>? FocusChanged;

    public bool IsHeadless { get; set; }

    /// <summary>Where saves, logs, screenshots and settings live.</summary>
    public string DataDirectory { get; set; } = Path.Combine(Path.GetTempPath(), "CityHaul");

    /// <summary>False when <see cref="DataDirectory"/> cannot be written: this run keeps everything in memory.</summary>
    public bool KeepsFiles { get; set; } = true;

    private readonly Queue<string> _screenshotRequests = new();

    /// <summary>Asks the host to save the next drawn frame as a PNG at <paramref name="path"/> (scripted demos).</summary>
    public void RequestScreenshot(string path) => _screenshotRequests.Enqueue(path);

    /// <summary>The host takes the requests after drawing a frame.</summary>
    public bool TryTakeScreenshotRequest(out string path) => _screenshotRequests.TryDequeue(out path!);

    private (int Width, int Height)? _windowSizeRequest;

    /// <summary>
    /// Asks for a window of this size (bots, the monkey). A windowed host resizes its window before the next
    /// frame and the new size arrives through <see cref="ScreenWidth"/> and <see cref="ScreenHeight"/> as usual;
    /// without a window the size is taken at once.
    /// </summary>
    public void RequestWindowSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (IsHeadless)
        {
            ScreenWidth = width;
            ScreenHeight = height;
            return;
        }
        _windowSizeRequest = (width, height);
    }

    /// <summary>The newest size asked for since the last call, for the windowed host.</summary>
    public bool TryTakeWindowSizeRequest(out int width, out int height)
    {
        (width, height) = _windowSizeRequest ?? (0, 0);
        bool asked = _windowSizeRequest is not null;
        _windowSizeRequest = null;
        return asked;
    }

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Quitting?.Invoke();
    }

    public void SetFocus(bool focused)
    {
        if (HasFocus == focused) return;
        HasFocus = focused;
        FocusChanged?.Invoke(focused);
    }

    /// <summary>Managed bytes in use (the game's "allocated" memory).</summary>
    public long TotalAllocatedMemory => GC.GetTotalMemory(false);

    /// <summary>Bytes the runtime holds from the system for the managed heap (the "reserved" memory).</summary>
    public long TotalReservedMemory => Math.Max(GC.GetGCMemoryInfo().TotalCommittedBytes, GC.GetTotalMemory(false));

    public void OpenUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return;
        try { UrlOpener(url); }
        catch (Exception e) { Log.Warning($"Could not open {url}: {e.Message}"); }
    }

    private static void OpenWithSystemHandler(string url)
    {
        // Only web addresses go to the handler; anything else could name a local program or file.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning($"Not a web address, not opened: {url}");
            return;
        }
        var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo("explorer.exe")
            : OperatingSystem.IsMacOS() ? new ProcessStartInfo("open")
            : new ProcessStartInfo("xdg-open");
        psi.ArgumentList.Add(uri.AbsoluteUri);
        psi.UseShellExecute = false;
        using var p = Process.Start(psi);
    }
}
