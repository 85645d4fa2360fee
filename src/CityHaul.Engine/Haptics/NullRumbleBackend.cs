namespace CityHaul.Engine.Haptics;

/// <summary>No pad: headless runs, tests and machines without a rumble device.</summary>
public sealed class NullRumbleBackend : IRumbleBackend
{
    public bool HasDevice => false;
    public void Rumble(float strength, int milliseconds) { }
    public void Stop() { }
    public void Poll() { }
    public void Shutdown() { }
}
