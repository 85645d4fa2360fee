using CityHaul.Desktop.Haptics;
using CityHaul.Engine.Diagnostics;

namespace CityHaul.Tests.Desktop;

/// <summary>The real gamepad rumble on whatever machine runs the tests: it starts, and with no pad says so once.</summary>
public sealed class PadRumbleTests
{
    [Fact]
    public void The_pad_rumble_starts_and_without_a_pad_is_silent_and_says_so_once()
    {
        using var capture = Log.Capture();
        var pad = new Sdl3RumbleBackend();
        try
        {
            Assert.True(pad.IsAvailable, string.Join("\n", capture.Lines));
            for (int i = 0; i < 3; i++)
            {
                pad.Rumble(1f, 50);
                pad.Poll();
                pad.Stop();
            }
            if (!pad.HasDevice) Assert.Single(capture.Lines, l => l == Sdl3RumbleBackend.NoPadMessage);
        }
        finally
        {
            pad.Shutdown();
            pad.Shutdown();
        }
    }
}
