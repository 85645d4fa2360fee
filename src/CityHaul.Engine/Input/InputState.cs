using System.Numerics;

namespace CityHaul.Engine.Input;

public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count,
}

public enum MouseButton { Left, Right, Middle, Count }

public enum GamepadButton
{
    South, East, West, North, LeftBumper, RightBumper, Back, Start, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight, Count,
}

public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

/// <summary>
/// This frame's keyboard, mouse and gamepad state, filled by the host (or a test or bot) before each frame.
/// Mouse positions are in window pixels. While <see cref="Blocked"/> is set (a full-screen ad is up) every
/// query answers as if nothing were held, and the back key is swallowed.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _prevKeys = new bool[(int)Key.Count];
    private readonly bool[] _mouse = new bool[(int)MouseButton.Count];
    private readonly bool[] _prevMouse = new bool[(int)MouseButton.Count];
    private readonly bool[] _tapped = new bool[(int)MouseButton.Count];
    private readonly bool[] _pad = new bool[(int)GamepadButton.Count];
    private readonly bool[] _prevPad = new bool[(int)GamepadButton.Count];
    private readonly float[] _axes = new float[(int)GamepadAxis.Count];

    private bool _scripted;
    private Vector2 _scriptPos;
    private bool _scriptDown;

    /// <summary>
    /// A bot's pointer: from the next frame on, the mouse reads this position and left button instead of the
    /// device's, until <see cref="StopScriptedPointer"/>. It goes through everything a real mouse does.
    /// </summary>
    public void ScriptPointer(Vector2 position, bool leftDown)
    {
        _scripted = true;
        _scriptPos = position;
        _scriptDown = leftDown;
    }

    public void StopScriptedPointer() => _scripted = false;

    public bool IsPointerScripted => _scripted;

    /// <summary>Called by the runtime at the start of each frame, after the host has read the devices.</summary>
    internal void ApplyScript()
    {
        if (!_scripted) return;
        SetMousePosition(_scriptPos);
        _mouse[(int)MouseButton.Left] = _scriptDown;
    }

    /// <summary>Set by an overlay that owns the input (a full-screen ad); the game then sees nothing.</summary>
    public bool Blocked { get; set; }

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public float MouseWheel { get; private set; }
    public bool GamepadConnected { get; set; }

    /// <summary>Starts a new input frame: the current state becomes the previous one.</summary>
    public void BeginFrame()
    {
        Array.Copy(_keys, _prevKeys, _keys.Length);
        Array.Copy(_mouse, _prevMouse, _mouse.Length);
        Array.Clear(_tapped);
        Array.Copy(_pad, _prevPad, _pad.Length);
        MouseDelta = Vector2.Zero;
        MouseWheel = 0;
    }

    public void SetKey(Key key, bool down) => _keys[(int)key] = down;
    public void SetMouseButton(MouseButton b, bool down) => _mouse[(int)b] = down;

    /// <summary>
    /// Reports a press that began and ended since the last frame (a touchpad tap): the button reads up, yet the
    /// UI still sees a press and a release this frame.
    /// </summary>
    public void NoteTap(MouseButton b) => _tapped[(int)b] = true;
    public void SetGamepadButton(GamepadButton b, bool down) => _pad[(int)b] = down;
    public void SetAxis(GamepadAxis a, float value) => _axes[(int)a] = Math.Clamp(value, -1f, 1f);

    public void SetMousePosition(Vector2 position)
    {
        MouseDelta += position - MousePosition;
        MousePosition = position;
    }

    public void AddMouseWheel(float delta) => MouseWheel += delta;

    /// <summary>Releases everything (focus lost).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_keys);
        Array.Clear(_mouse);
        Array.Clear(_tapped);
        Array.Clear(_pad);
        Array.Clear(_axes);
    }

    public bool GetKey(Key k) => !Blocked && _keys[(int)k];
    public bool GetKeyDown(Key k) => !Blocked && _keys[(int)k] && !_prevKeys[(int)k];
    public bool GetKeyUp(Key k) => !Blocked && !_keys[(int)k] && _prevKeys[(int)k];
    public bool GetMouseButton(MouseButton b) => !Blocked && _mouse[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => !Blocked && _mouse[(int)b] && !_prevMouse[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => !Blocked && !_mouse[(int)b] && _prevMouse[(int)b];
    public bool GetButton(GamepadButton b) => !Blocked && _pad[(int)b];
    public bool GetButtonDown(GamepadButton b) => !Blocked && _pad[(int)b] && !_prevPad[(int)b];
    public float GetAxis(GamepadAxis a) => Blocked ? 0f : _axes[(int)a];

    /// <summary>The phone's back key: Esc, or the gamepad's East/Back button.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape) || GetButtonDown(GamepadButton.East) || GetButtonDown(GamepadButton.Back);

    /// <summary>Raw queries that ignore <see cref="Blocked"/>, for the overlay that owns the input.</summary>
    public bool RawMouseButton(MouseButton b) => _mouse[(int)b];
    public bool RawMouseButtonDown(MouseButton b) => _mouse[(int)b] && !_prevMouse[(int)b];

    /// <summary>A press and release both fell inside this frame (<see cref="NoteTap"/>), ignoring <see cref="Blocked"/>.</summary>
    public bool RawMouseTapped(MouseButton b) => _tapped[(int)b] && !_mouse[(int)b];
    public bool RawKeyDown(Key k) => _keys[(int)k] && !_prevKeys[(int)k];
    public bool RawButtonDown(GamepadButton b) => _pad[(int)b] && !_prevPad[(int)b];
}
