using System.Runtime.CompilerServices;
using CityHaul.Engine;
using CityHaul.Engine.Input;
using CityHaul.Engine.Platform;
using CityHaul.Engine.UI;

namespace CityHaul.Game.Menu.Settings;

/// <summary>
/// The settings screen over whatever scene is running: tabs for audio, graphics, display, controls, keys
/// and the controls page. Every change is stored and applied at once through <see cref="GameSettings"/>;
/// opening shows the stored values without firing any change. Back (Esc, East) closes it, or cancels a
/// key capture. Belongs to the scene that opened it and dies with it.
/// </summary>
public sealed partial class SettingsScreen : Component
{
    public const int SortOrder = 250;

    private static readonly ConditionalWeakTable<Runtime, SettingsScreen> Screens = new();

    private GameSettings _settings = null!;
    private long _closedFrame = -1;
    private long _captureFrame;
    private Canvas _canvas = null!;

    /// <summary>Raised after the screen closed.</summary>
    public event Action? Closed;

    public SettingsPage CurrentPage { get; private set; }

    public bool IsOpen => GameObject.ActiveSelf && !IsDestroyed;

    /// <summary>The key slot (0, 1) or the gamepad button (2) of an action waiting for its new binding.</summary>
    public (InputAction Action, int Slot)? Capturing { get; private set; }

    /// <summary>The live screen of this runtime's scene, if one was built.</summary>
    public static SettingsScreen? Find(Runtime runtime) =>
        Screens.TryGetValue(runtime, out var s) && !s.IsDestroyed ? s : null;

    /// <summary>Open now, or closed during this frame (so the same back press does nothing else).</summary>
    public static bool IsOpenIn(Runtime runtime) =>
        Find(runtime) is { } s && (s.IsOpen || s._closedFrame == runtime.Time.FrameCount);

    /// <summary>Opens the screen on <paramref name="page"/>, building it in the current scene the first time.</summary>
    public static SettingsScreen Open(Runtime runtime, SettingsPage page = SettingsPage.Audio)
    {
        var screen = Find(runtime) ?? Build(runtime);
        screen.GameObject.SetActive(true);
        screen.Refresh();
        screen.ShowPage(page);
        return screen;
    }

    public void ShowPage(SettingsPage page)
    {
        CancelCapture();
        CurrentPage = page;
        for (int i = 0; i < _pages.Length; i++)
        {
            _pages[i].SetActive(i == (int)page);
            _tabs[i].TargetGraphic!.Color = i == (int)page ? App.UiFactory.Accent : SettingsWidgets.ChoiceColor;
        }
        if (page is SettingsPage.Keys or SettingsPage.Help) RefreshBindings();
    }

    public void Close()
    {
        if (!IsOpen) return;
        CancelCapture();
        _closedFrame = Time.FrameCount;
        GameObject.SetActive(false);
        Closed?.Invoke();
    }

    /// <summary>Waits for the next key (slot 0 or 1) or gamepad button (slot 2) for <paramref name="action"/>.</summary>
    public void BeginCapture(InputAction action, int slot)
    {
        Capturing = (action, slot);
        _captureFrame = Time.FrameCount;
        RefreshBindings();
    }

    public void CancelCapture()
    {
        if (Capturing is null) return;
        Capturing = null;
        RefreshBindings();
    }

    protected override void Update()
    {
        // A tall window fits the panel by its width.
        _canvas.MatchWidthOrHeight = Runtime.Application.Orientation == ScreenOrientation.Portrait ? 0f : 0.5f;
        if (Capturing is { } capture)
        {
            // The press that started the capture is not its answer.
            if (Time.FrameCount == _captureFrame) return;
            if (Input.BackPressed)
            {
                CancelCapture();
                return;
            }
            if (capture.Slot < InputBindings.KeySlots)
            {
                var key = Input.FirstKeyDown();
                if (key == Key.Backspace) Bind(capture, Key.None);
                else if (key != Key.None && InputBindings.IsBindable(key)) Bind(capture, key);
            }
            else
            {
                if (Input.GetKeyDown(Key.Backspace)) BindButton(capture.Action, null);
                else if (Input.FirstButtonDown() is GamepadButton b && InputBindings.IsBindable(b)) BindButton(capture.Action, b);
            }
            return;
        }
        if (Input.BackPressed) Close();
    }

    private void Bind((InputAction Action, int Slot) capture, Key key)
    {
        Capturing = null;
        _settings.SetKey(capture.Action, capture.Slot, key);
        RefreshBindings();
    }

    private void BindButton(InputAction action, GamepadButton? button)
    {
        Capturing = null;
        _settings.SetButton(action, button);
        RefreshBindings();
    }

    public void ResetBindings()
    {
        CancelCapture();
        _settings.ResetBindings();
        RefreshBindings();
    }

    protected override void OnDestroy()
    {
        if (Screens.TryGetValue(Runtime, out var s) && s == this) Screens.Remove(Runtime);
    }
}
