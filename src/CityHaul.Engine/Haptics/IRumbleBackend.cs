namespace CityHaul.Engine.Haptics;

/// <summary>
/// The motors of the player's gamepad, behind <see cref="RumbleSystem"/>. The host makes one and shuts it down;
/// a backend without a pad answers <see cref="HasDevice"/> false and ignores the rest. Main thread only.
/// </summary>
public interface IRumbleBackend
{
    /// <summary>A pad that can rumble is connected now.</summary>
    bool HasDevice { get; }

    /// <summary>Runs the motors at <paramref name="strength"/> (0..1) for <paramref name="milliseconds"/>,
    /// replacing whatever ran; a strength of 0 stops them.</summary>
    void Rumble(float strength, int milliseconds);

    /// <summary>Stops the motors at once.</summary>
    void Stop();

    /// <summary>Once per frame: notices pads plugged in or pulled out.</summary>
    void Poll();

    /// <summary>Stops the motors and lets the device go; safe to call more than once.</summary>
    void Shutdown();
}
