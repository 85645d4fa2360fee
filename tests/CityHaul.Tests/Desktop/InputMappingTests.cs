/*
 * Checks the tables and scaling through which raylib input reaches the engine. The tables are
 * indexed by engine enum value, so the first test compares their lengths with the enums' Count
 * members and looks for duplicates and unmapped entries.
 */
using CityHaul.Desktop.Host;
using CityHaul.Engine.Input;
using Raylib_cs;

namespace CityHaul.Tests.Desktop;

public sealed class InputMappingTests
{
    [Fact]
    public void Every_engine_key_and_pad_button_has_its_own_raylib_counterpart()
    {
        // Key.None has no counterpart, so checking starts just after it.
        var keys = RaylibInput.Keys.Skip((int)Key.None + 1).ToArray();
        Assert.Equal((int)Key.Count - 1, keys.Length);
        Assert.DoesNotContain(KeyboardKey.Null, keys);
        Assert.Equal(keys.Length, keys.Distinct().Count());
        Assert.Equal(KeyboardKey.Z, RaylibInput.Keys[(int)Key.Z]);
        Assert.Equal(KeyboardKey.Nine, RaylibInput.Keys[(int)Key.Digit9]);
        Assert.Equal(KeyboardKey.F12, RaylibInput.Keys[(int)Key.F12]);

        var pads = RaylibInput.PadButtons;
        Assert.Equal((int)CityHaul.Engine.Input.GamepadButton.Count, pads.Length);
        Assert.Equal(pads.Length, pads.Distinct().Count());
        Assert.DoesNotContain(Raylib_cs.GamepadButton.Unknown, pads);
    }

    [Theory]
    [InlineData(0.10f, 0f)]
    [InlineData(-0.15f, 0f)]
    [InlineData(0.575f, 0.5f)]
    [InlineData(-0.575f, -0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-1.2f, -1f)]
    public void Sticks_ignore_the_dead_zone_and_still_reach_full_deflection(float raw, float expected)
    {
        // The expected values fit a linear rescale past a dead zone of 0.15: (0.575 - 0.15) / 0.85
        // = 0.5. Input beyond full deflection is clamped, so -1.2 gives -1.
        Assert.Equal(expected, RaylibInput.ApplyDeadZone(raw, RaylibInput.StickDeadZone), 4);
    }

    [Theory]
    [InlineData(-1f, 0f)]     // released
    [InlineData(-0.95f, 0f)]  // resting noise
    [InlineData(0f, 0.4737f)] // half way
    [InlineData(1f, 1f)]      // fully pressed
    public void Triggers_read_zero_released_and_one_fully_pressed(float raw, float expected)
    {
        // Raw -1..1 maps to 0..1 with a small dead zone: raw 0 is 0.5, and (0.5 - 0.05) / 0.95 =
        // 0.4737.
        Assert.Equal(expected, RaylibInput.TriggerToUnit(raw), 3);
    }
}
