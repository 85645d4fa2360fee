using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.Haptics;
using SDL;
using static SDL.SDL3;

namespace CityHaul.Desktop.Haptics;

/// <summary>
/// Gamepad rumble through SDL3's gamepad API (raylib's desktop build has none). Only SDL's gamepad part is
/// started, beside raylib's own window and input. The first connected pad rumbles; pads plugged in later are
/// picked up by <see cref="Poll"/> twice a second. When SDL cannot start, or there is no pad, it is silent
/// and says so once in the log.
/// </summary>
public sealed unsafe class Sdl3RumbleBackend : IRumbleBackend
{
    public const string NoPadMessage = "Rumble: no gamepad connected; rumble is silent until one is plugged in";

    private const float PollSeconds = 0.5f;

    private readonly bool _started;
    private SDL_Gamepad* _pad;
    private long _lastPoll;
    private bool _toldNoPad;
    private bool _shutDown;

    public Sdl3RumbleBackend()
    {
        try
        {
            _started = SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
            if (!_started) Log.Warning($"Rumble: SDL gamepad support did not start ({SDL_GetError()}); rumble is off");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"Rumble: SDL3 is not available ({e.Message}); rumble is off");
        }
        if (_started) Open();
    }

    /// <summary>SDL's gamepad part is running (a pad may still be missing).</summary>
    public bool IsAvailable => _started;

    public bool HasDevice => _pad != null;

    public void Rumble(float strength, int milliseconds)
    {
        if (_pad == null) return;
        ushort level = (ushort)(Math.Clamp(strength, 0f, 1f) * ushort.MaxValue);
        // Heavy motor and light motor together: a pad with only one still feels it.
        if (!SDL_RumbleGamepad(_pad, level, level, (uint)Math.Max(0, milliseconds))) Close();
    }

    public void Stop()
    {
        if (_pad != null) SDL_RumbleGamepad(_pad, 0, 0, 0);
    }

    public void Poll()
    {
        if (!_started || _shutDown) return;
        long now = Environment.TickCount64;
        if (now - _lastPoll < PollSeconds * 1000) return;
        _lastPoll = now;
        // Also finds pads plugged in since; nobody reads SDL's event queue, so it is emptied here.
        SDL_UpdateGamepads();
        SDL_FlushEvents(SDL_EventType.SDL_EVENT_FIRST, SDL_EventType.SDL_EVENT_LAST);
        if (_pad != null && !SDL_GamepadConnected(_pad)) Close();
        if (_pad == null) Open();
    }

    public void Shutdown()
    {
        if (!_started || _shutDown) return;
        _shutDown = true;
        Stop();
        Close();
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
    }

    private void Open()
    {
        int count;
        var ids = SDL_GetGamepads(&count);
        try
        {
            if (ids == null || count == 0)
            {
                if (!_toldNoPad) Log.Info(NoPadMessage);
                _toldNoPad = true;
                return;
            }
            _pad = SDL_OpenGamepad(ids[0]);
            if (_pad != null) Log.Info($"Rumble: using gamepad '{SDL_GetGamepadName(_pad)}'");
        }
        finally
        {
            if (ids != null) SDL_free(ids);
        }
    }

    private void Close()
    {
        if (_pad == null) return;
        SDL_CloseGamepad(_pad);
        _pad = null;
        _toldNoPad = false;
    }
}
