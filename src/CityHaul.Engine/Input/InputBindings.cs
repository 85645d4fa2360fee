using System.Globalization;

namespace CityHaul.Engine.Input;

/// <summary>
/// The keys and gamepad buttons bound to each <see cref="InputAction"/>: two key slots and one button per
/// action. The sticks and triggers keep their fixed roles (left stick steers, the triggers drive and brake).
/// Nothing stops a key being bound twice; <see cref="ConflictsWith"/> says where, so the settings screen
/// can show it. Main thread only.
/// </summary>
public sealed class InputBindings
{
    public const int KeySlots = 2;

    private static readonly (InputAction action, Key first, Key second, GamepadButton? pad)[] Defaults =
    [
        (InputAction.Throttle, Key.W, Key.Up, null),
        (InputAction.Brake, Key.S, Key.Down, null),
        (InputAction.SteerLeft, Key.A, Key.Left, null),
        (InputAction.SteerRight, Key.D, Key.Right, null),
        (InputAction.Handbrake, Key.Space, Key.None, GamepadButton.South),
        (InputAction.Horn, Key.H, Key.None, GamepadButton.North),
        (InputAction.Engine, Key.E, Key.None, GamepadButton.DpadUp),
        (InputAction.Camera, Key.C, Key.None, GamepadButton.West),
        (InputAction.Respawn, Key.R, Key.None, null),
        (InputAction.Spray, Key.F, Key.None, GamepadButton.RightBumper),
    ];

    private readonly Key[,] _keys = new Key[(int)InputAction.Count, KeySlots];
    private readonly GamepadButton?[] _pad = new GamepadButton?[(int)InputAction.Count];

    public InputBindings() => ResetToDefaults();

    /// <summary>Raised after any binding changed.</summary>
    public event Action? Changed;

    public static IReadOnlyList<InputAction> Actions { get; } = Enum.GetValues<InputAction>().Where(a => a != InputAction.Count).ToArray();

    public Key GetKey(InputAction action, int slot) => _keys[(int)action, slot];

    public GamepadButton? GetButton(InputAction action) => _pad[(int)action];

    public static Key DefaultKey(InputAction action, int slot) => slot == 0 ? Defaults[(int)action].first : Defaults[(int)action].second;

    public static GamepadButton? DefaultButton(InputAction action) => Defaults[(int)action].pad;

    /// <summary>Binds <paramref name="key"/> (None clears the slot). Escape and F1..F12 stay the game's own.</summary>
    public void SetKey(InputAction action, int slot, Key key)
    {
        if (!IsBindable(key)) throw new ArgumentException($"{key} cannot be bound", nameof(key));
        if (_keys[(int)action, slot] == key) return;
        _keys[(int)action, slot] = key;
        Changed?.Invoke();
    }

    public void SetButton(InputAction action, GamepadButton? button)
    {
        if (button is GamepadButton b && !IsBindable(b)) throw new ArgumentException($"{b} cannot be bound", nameof(button));
        if (_pad[(int)action] == button) return;
        _pad[(int)action] = button;
        Changed?.Invoke();
    }

    /// <summary>Back (Esc, East, Back), the F keys (overlays, screenshots) and Start are not for driving.</summary>
    public static bool IsBindable(Key key) => key is not (Key.Escape or Key.Count) && !(key >= Key.F1 && key <= Key.F12);

    public static bool IsBindable(GamepadButton button) => button is not (GamepadButton.East or GamepadButton.Back or GamepadButton.Start or GamepadButton.Count);

    public void ResetToDefaults()
    {
        foreach (var (action, first, second, pad) in Defaults)
        {
            _keys[(int)action, 0] = first;
            _keys[(int)action, 1] = second;
            _pad[(int)action] = pad;
        }
        Changed?.Invoke();
    }

    public bool IsDefault()
    {
        foreach (var (action, first, second, pad) in Defaults)
            if (_keys[(int)action, 0] != first || _keys[(int)action, 1] != second || _pad[(int)action] != pad) return false;
        return true;
    }

    /// <summary>Held this frame by either key or the button.</summary>
    public bool IsHeld(InputState input, InputAction action)
    {
        int a = (int)action;
        return Held(input, _keys[a, 0]) || Held(input, _keys[a, 1]) || (_pad[a] is GamepadButton b && input.GetButton(b));
    }

    /// <summary>Went down this frame on either key or the button.</summary>
    public bool WasPressed(InputState input, InputAction action)
    {
        int a = (int)action;
        return Pressed(input, _keys[a, 0]) || Pressed(input, _keys[a, 1]) || (_pad[a] is GamepadButton b && input.GetButtonDown(b));
    }

    private static bool Held(InputState input, Key k) => k != Key.None && input.GetKey(k);
    private static bool Pressed(InputState input, Key k) => k != Key.None && input.GetKeyDown(k);

    /// <summary>The other actions bound to the same key as <paramref name="action"/>'s slot (none for an empty slot).</summary>
    public List<InputAction> ConflictsWith(InputAction action, int slot)
    {
        var found = new List<InputAction>();
        var key = _keys[(int)action, slot];
        if (key == Key.None) return found;
        foreach (var other in Actions)
        {
            if (other == action) continue;
            if (_keys[(int)other, 0] == key || _keys[(int)other, 1] == key) found.Add(other);
        }
        return found;
    }

    /// <summary>The other actions bound to the same gamepad button as <paramref name="action"/>.</summary>
    public List<InputAction> ButtonConflictsWith(InputAction action)
    {
        var found = new List<InputAction>();
        if (_pad[(int)action] is not GamepadButton b) return found;
        foreach (var other in Actions)
            if (other != action && _pad[(int)other] == b) found.Add(other);
        return found;
    }

    public bool HasAnyConflict()
    {
        foreach (var a in Actions)
            if (ConflictsWith(a, 0).Count > 0 || ConflictsWith(a, 1).Count > 0 || ButtonConflictsWith(a).Count > 0) return true;
        return false;
    }

    /// <summary>One action's bindings as text: "W Up|North", "-" for an empty slot or no button.</summary>
    public string Save(InputAction action)
    {
        int a = (int)action;
        return string.Create(CultureInfo.InvariantCulture, $"{Name(_keys[a, 0])} {Name(_keys[a, 1])}|{(_pad[a] is GamepadButton b ? b.ToString() : "-")}");
    }

    /// <summary>Reads text written by <see cref="Save"/>; anything unreadable leaves the action as it was and returns false.</summary>
    public bool Load(InputAction action, string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return false;
        var halves = text.Split('|');
        if (halves.Length != 2) return false;
        var keys = halves[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (keys.Length != KeySlots) return false;
        var parsed = new Key[KeySlots];
        for (int i = 0; i < KeySlots; i++)
            if (!TryKey(keys[i], out parsed[i])) return false;
        GamepadButton? pad = null;
        string padText = halves[1].Trim();
        if (padText != "-")
        {
            if (!Enum.TryParse<GamepadButton>(padText, ignoreCase: false, out var b) || !Enum.IsDefined(b) || !IsBindable(b)) return false;
            pad = b;
        }
        int a = (int)action;
        _keys[a, 0] = parsed[0];
        _keys[a, 1] = parsed[1];
        _pad[a] = pad;
        Changed?.Invoke();
        return true;
    }

    private static string Name(Key k) => k == Key.None ? "-" : k.ToString();

    private static bool TryKey(string text, out Key key)
    {
        key = Key.None;
        if (text == "-") return true;
        // Names only: a number would parse as any enum value.
        if (text.Length == 0 || char.IsDigit(text[0]) || text[0] == '-') return false;
        return Enum.TryParse(text, ignoreCase: false, out key) && Enum.IsDefined(key) && IsBindable(key) && key != Key.None;
    }
}
