using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Input;
using CityHaul.Engine.Platform;
using CityHaul.Engine.UI;
using CityHaul.Game.App;
using CityHaul.Game.Menu;

namespace CityHaul.Game.Autoplay;

/// <summary>
/// Plays like a toddler with a seed: random keys, clicks anywhere and on whatever buttons are showing,
/// pad buttons and sticks, focus loss and window resizes, all through the same input state the host
/// fills, so every scene is reached only through its real buttons. Stops the run on the first error
/// line (every caught exception is logged as one) or when the game has not reached the menu or a level
/// for <see cref="StuckFrames"/> frames, printing the seed and the frame; the exit code says which.
/// </summary>
/// <remarks>
/// A system rather than a component: its <see cref="BeginFrame"/> runs before the UI reads the pointer
/// and before the vehicles read their keys, and scene loads cannot remove it. It writes its whole input
/// every frame because a windowed host copies the real keyboard in first.
/// </remarks>
public sealed class Monkey : RuntimeSystem, ILogSink
{
    /// <summary>Exit code of a run that met an exception.</summary>
    public const int ExitException = 1;

    /// <summary>Exit code of a run that got stuck.</summary>
    public const int ExitStuck = 4;

    /// <summary>How often the heap is logged (a full collection each time).</summary>
    public const int HeapLogFrames = 50_000;

    private static readonly Key[] Keys = BuildKeys();

    private readonly Runtime _runtime;
    private readonly Random _random;
    private readonly int _seed;
    private readonly List<Selectable> _selectables = [];
    private readonly List<Selectable> _usable = [];

    // Held input, written in full every frame; a value of 0 means released.
    private readonly int[] _keyFrames = new int[(int)Key.Count];
    private readonly int[] _padFrames = new int[(int)GamepadButton.Count];
    private readonly float[] _axes = new float[(int)GamepadAxis.Count];
    private Vector2 _mouse;
    private int _mouseDownFrames;
    private Vector2 _dragStep;
    private bool _padConnected;
    private int _unfocusedFrames;

    private long _frame;
    private long _lastArrival;
    private long _lastMenuStep;
    private CurrentMode _menuScreen = (CurrentMode)(-1);
    private long _longestGap;
    private int _arrivalScene = -1;
    private readonly long[] _arrivals = new long[4];
    private long _clicks, _buttonClicks, _keyPresses, _focusLosses, _resizes;
    // Per scene: a level holds far more than the menu, so only samples of one scene compare.
    private readonly long[] _heapFirst = [-1, -1, -1, -1];
    private readonly long[] _heapMin = [long.MaxValue, long.MaxValue, long.MaxValue, long.MaxValue];
    private readonly long[] _heapMax = new long[4];
    private string? _fault;
    private int _reported;
    private bool _stopped;

    private Monkey(Runtime runtime, int seed)
    {
        _runtime = runtime;
        _seed = seed;
        _random = new Random(seed);
        _mouse = new Vector2(runtime.Application.ScreenWidth * 0.5f, runtime.Application.ScreenHeight * 0.5f);
    }

    /// <summary>Frames without reaching the menu or a level after which the run counts as stuck (ten minutes of play).</summary>
    public long StuckFrames { get; set; } = 10 * 60 * 60;

    /// <summary>The first fault seen, or null.</summary>
    public string? Fault => _fault;

    public long Frame => _frame;

    /// <summary>How often the scene with build index <paramref name="scene"/> was reached.</summary>
    public long Arrivals(int scene) => _arrivals[scene];

    /// <summary>Adds the monkey to <paramref name="runtime"/>; it runs until the host stops the run.</summary>
    public static Monkey Attach(Runtime runtime, int seed)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var monkey = new Monkey(runtime, seed);
        runtime.AddSystem(monkey);
        Log.AddSink(monkey);
        runtime.Scenes.SceneLoaded += monkey.OnSceneLoaded;
        runtime.Application.Quitting += monkey.OnQuitting;
        // Its clicks land on store, rating and privacy links too; a run must not open browsers.
        runtime.Application.UrlOpener = url => Log.Info($"Monkey: not opening {url}");
        runtime.Application.QuitControl = () => Log.Info("Monkey: not quitting from the quit panel");
        Log.Info($"Monkey seed {seed}: random input from the first frame");
        return monkey;
    }

    public override void BeginFrame()
    {
        if (_stopped) return;
        _frame++;
        if (CheckFaults()) return;
        if (_frame % HeapLogFrames == 0) LogHeap();

        var input = _runtime.Input;
        var app = _runtime.Application;
        if (_unfocusedFrames > 0)
        {
            // Away from the window the host reads only the mouse position.
            if (--_unfocusedFrames == 0) app.SetFocus(true);
            input.SetMousePosition(_mouse);
            return;
        }

        Decide(input, app);
        Apply(input);
    }

    public override void Shutdown() => Detach();

    private void Decide(InputState input, ApplicationServices app)
    {
        int r = _random.Next(10_000);
        if (r < 3)
        {
            // As the window host does on focus loss: everything held is let go.
            _unfocusedFrames = 1 + _random.Next(180);
            _focusLosses++;
            ReleaseAll(input);
            app.SetFocus(false);
            Log.Info($"Monkey frame {_frame}: focus away for {_unfocusedFrames} frames");
            return;
        }
        if (r < 6)
        {
            _resizes++;
            // Tiny sizes too: a headless host takes any; a window keeps its minimum.
            bool tiny = _random.Next(10) == 0;
            int width = tiny ? 1 + _random.Next(64) : 320 + _random.Next(2240);
            int height = tiny ? 1 + _random.Next(64) : 240 + _random.Next(1200);
            app.RequestWindowSize(width, height);
            Log.Info($"Monkey frame {_frame}: window size {width}x{height} asked");
        }

        // Keys: a new press now and then, held for a moment or for seconds (driving).
        if (_random.Next(100) < 6)
        {
            var key = Keys[_random.Next(Keys.Length)];
            _keyFrames[(int)key] = _random.Next(4) == 0 ? 60 + _random.Next(600) : 1 + _random.Next(20);
            _keyPresses++;
        }

        // Pointer: a click somewhere, or on a button that is showing, sometimes dragged.
        if (_mouseDownFrames == 0 && _random.Next(100) < 3)
        {
            _clicks++;
            if (_random.Next(2) == 0 && PickButton() is { } target)
            {
                _buttonClicks++;
                _mouse = target;
            }
            else
            {
                _mouse = new Vector2(_random.NextSingle() * app.ScreenWidth, _random.NextSingle() * app.ScreenHeight);
            }
            _mouseDownFrames = _random.Next(8) == 0 ? 10 + _random.Next(120) : 1 + _random.Next(4);
            _dragStep = _random.Next(4) == 0 ? new Vector2(_random.NextSingle() - 0.5f, _random.NextSingle() - 0.5f) * 40f : Vector2.Zero;
        }
        else if (_mouseDownFrames == 0 && _random.Next(100) < 5)
        {
            _mouse += new Vector2(_random.NextSingle() - 0.5f, _random.NextSingle() - 0.5f) * 200f;
        }
        if (_random.Next(200) == 0) input.AddMouseWheel(_random.Next(2) == 0 ? 1f : -1f);

        // Pad: plugged in and out, buttons, sticks and triggers.
        if (_random.Next(3000) == 0) _padConnected = !_padConnected;
        if (_padConnected)
        {
            if (_random.Next(100) < 3)
                _padFrames[_random.Next(_padFrames.Length)] = 1 + _random.Next(_random.Next(4) == 0 ? 300 : 15);
            if (_random.Next(30) == 0)
            {
                int a = _random.Next(_axes.Length);
                _axes[a] = a >= (int)GamepadAxis.LeftTrigger ? _random.NextSingle() : _random.NextSingle() * 2f - 1f;
            }
        }
    }

    private void Apply(InputState input)
    {
        for (int k = 1; k < _keyFrames.Length; k++)
        {
            input.SetKey((Key)k, _keyFrames[k] > 0);
            if (_keyFrames[k] > 0) _keyFrames[k]--;
        }

        bool down = _mouseDownFrames > 0;
        if (down)
        {
            _mouseDownFrames--;
            _mouse += _dragStep;
        }
        input.SetMousePosition(_mouse);
        input.SetMouseButton(MouseButton.Left, down);
        input.SetMouseButton(MouseButton.Right, down && _random.Next(50) == 0);

        input.GamepadConnected = _padConnected;
        for (int b = 0; b < _padFrames.Length; b++)
        {
            input.SetGamepadButton((GamepadButton)b, _padConnected && _padFrames[b] > 0);
            if (_padFrames[b] > 0) _padFrames[b]--;
        }
        for (int a = 0; a < _axes.Length; a++) input.SetAxis((GamepadAxis)a, _padConnected ? _axes[a] : 0f);
    }

    private void ReleaseAll(InputState input)
    {
        Array.Clear(_keyFrames);
        Array.Clear(_padFrames);
        Array.Clear(_axes);
        _mouseDownFrames = 0;
        input.ReleaseAll();
    }

    /// <summary>The centre of a random button, toggle or slider that a click there would reach, or null.</summary>
    private Vector2? PickButton()
    {
        var ui = _runtime.GetSystem<UiSystem>();
        if (ui is null) return null;
        _selectables.Clear();
        _usable.Clear();
        _runtime.Objects.FindAll(_selectables);
        foreach (var s in _selectables)
        {
            if (!s.IsActiveAndEnabled || !s.Interactable) continue;
            var rect = s.GetComponent<RectTransform>();
            if (rect is null || rect.ScreenRect.IsEmpty) continue;
            // Only what is on top there: a button under a panel is not a way out.
            var hit = ui.Raycast(rect.ScreenRect.Center);
            if (hit is not null && IsWithin(hit.GameObject.Transform, s.GameObject.Transform)) _usable.Add(s);
        }
        if (_usable.Count == 0) return null;
        return _usable[_random.Next(_usable.Count)].GetComponent<RectTransform>()!.ScreenRect.Center;
    }

    private static bool IsWithin(Transform? t, Transform root)
    {
        for (; t is not null; t = t.Parent)
            if (ReferenceEquals(t, root)) return true;
        return false;
    }

    private void OnSceneLoaded(int index)
    {
        if (index is not (SceneIndex.Menu or SceneIndex.City or SceneIndex.OffRoad)) return;
        _longestGap = Math.Max(_longestGap, _frame - _lastArrival);
        _lastArrival = _frame;
        _arrivalScene = index;
        _arrivals[index]++;
    }

    private bool CheckFaults()
    {
        // The menu is several screens now: moving between them is progress too, not a stuck menu.
        if (_runtime.Scenes.ActiveSceneIndex == SceneIndex.Menu && MenuParent.Instance is { } menu && menu.currentMode != _menuScreen)
        {
            _menuScreen = menu.currentMode;
            _lastMenuStep = _frame;
        }
        long quiet = _frame - Math.Max(_lastArrival, _lastMenuStep);
        if (_fault is null && quiet > StuckFrames)
        {
            _fault = $"stuck: scene {_runtime.Scenes.ActiveSceneIndex} has not reached the menu or a level for {_frame - _lastArrival} frames " +
                     $"(time scale {_runtime.Time.TimeScale}, buttons showing: {DescribeButtons()})";
        }
        if (_fault is null) return false;

        _stopped = true;
        bool stuck = _fault.StartsWith("stuck", StringComparison.Ordinal);
        Report(_fault);
        _runtime.Application.ExitCode = stuck ? ExitStuck : ExitException;
        _runtime.Application.Quit();
        return true;
    }

    private string DescribeButtons()
    {
        PickButton();
        if (_usable.Count == 0) return "none";
        return string.Join(", ", _usable.Select(s => s.Name));
    }

    /// <summary>Every error line is a fault: the engine logs each exception it catches as one.</summary>
    void ILogSink.Write(LogLevel level, string message)
    {
        if (level != LogLevel.Error || _stopped) return;
        // Any thread may log; the main thread stops the run at its next frame. Said at once, since a
        // fatal error ends the process before that frame.
        if (Interlocked.CompareExchange(ref _fault, "error: " + message, null) is null) Report(_fault!);
    }

    private void Report(string fault)
    {
        if (Interlocked.Exchange(ref _reported, 1) == 0)
            Console.Error.WriteLine($"Monkey seed {_seed} frame {Volatile.Read(ref _frame)}: {fault}");
    }

    private void LogHeap()
    {
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        int scene = _runtime.Scenes.ActiveSceneIndex;
        if (scene is >= 0 and < 4)
        {
            // The first sample of each scene is its warm-up: pools, fonts and caches are built by then.
            if (_heapFirst[scene] < 0) _heapFirst[scene] = heap;
            else
            {
                _heapMin[scene] = Math.Min(_heapMin[scene], heap);
                _heapMax[scene] = Math.Max(_heapMax[scene], heap);
            }
        }
        Log.Info($"Monkey seed {_seed} frame {_frame}: scene {scene}, heap {Megabytes(heap)} MB, " +
                 $"arrivals menu {_arrivals[SceneIndex.Menu]} city {_arrivals[SceneIndex.City]} off-road {_arrivals[SceneIndex.OffRoad]}");
    }

    private static string Megabytes(long bytes) => (bytes / 1048576.0).ToString("F1", System.Globalization.CultureInfo.InvariantCulture);

    private string HeapSummary()
    {
        var parts = new List<string>();
        for (int scene = 0; scene < 4; scene++)
        {
            if (_heapMax[scene] == 0) continue;
            parts.Add($"scene {scene} {Megabytes(_heapMin[scene])}..{Megabytes(_heapMax[scene])} MB (warm-up {Megabytes(_heapFirst[scene])})");
        }
        return parts.Count == 0 ? "too short for heap figures" : "heap after warm-up " + string.Join(", ", parts);
    }

    private void OnQuitting()
    {
        if (_stopped && _fault is not null)
        {
            Detach();
            return;
        }
        string heap = HeapSummary();
        Log.Info($"Monkey seed {_seed}: {_frame} frames, no exception, not stuck; arrivals menu {_arrivals[SceneIndex.Menu]} " +
                 $"city {_arrivals[SceneIndex.City]} off-road {_arrivals[SceneIndex.OffRoad]}, longest gap {Math.Max(_longestGap, _frame - _lastArrival)} frames; " +
                 $"{_clicks} clicks ({_buttonClicks} on buttons), {_keyPresses} key presses, {_focusLosses} focus losses, {_resizes} resizes; {heap}");
        Detach();
    }

    private void Detach()
    {
        _stopped = true;
        Log.RemoveSink(this);
        _runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        _runtime.Application.Quitting -= OnQuitting;
    }

    private static Key[] BuildKeys()
    {
        var keys = new List<Key>();
        for (var k = Key.A; k < Key.Count; k++)
        {
            // F12 writes screenshot files in a window; nothing else is off limits.
            if (k != Key.F12) keys.Add(k);
        }
        // The keys that matter most come up more often.
        keys.AddRange([Key.W, Key.W, Key.W, Key.A, Key.D, Key.S, Key.Escape, Key.Escape, Key.R, Key.Space, Key.Up, Key.Left, Key.Right]);
        return [.. keys];
    }
}
