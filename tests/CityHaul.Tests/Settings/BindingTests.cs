/*
 * Checks key and button bindings from the table itself up to what is read back after a restart. An
 * action has two key slots, 0 and 1, and one gamepad button, all held by InputBindings. Some tests
 * work on that table directly, one goes through DriverInput to see what a key press does, and the
 * storage tests go through GameSettings and a FilePreferenceStore. Those last ones write with one
 * Runtime, dispose the store, then open the same folder with a second Runtime, so nothing can pass
 * from memory.
 */
using CityHaul.Tests.Desktop;
using CityHaul.Engine;
using CityHaul.Engine.Input;
using CityHaul.Engine.Storage;
using CityHaul.Game.Menu.Settings;
using CityHaul.Packages.Vehicles;

namespace CityHaul.Tests.Settings;

/// <summary>Rebinding keys and buttons: what drives, conflicts, reset and surviving a restart.</summary>
public sealed class BindingTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private static float Throttle(InputState input)
    {
        // Reads through DriverInput rather than the binding table, so the tests see the throttle a
        // driver would get; the other outputs are discarded.
        DriverInput.Read(input, default, 10, out float throttle, out _, out _, out _);
        return throttle;
    }

    [Fact]
    public void A_rebound_key_drives_and_the_old_one_no_longer_does()
    {
        var input = new InputState();
        input.Bindings.SetKey(InputAction.Throttle, 0, Key.T);

        input.SetKey(Key.W, true);
        Assert.Equal(0f, Throttle(input));
        // W is released before T goes down, so the full throttle below can only come from T.
        input.SetKey(Key.W, false);
        input.SetKey(Key.T, true);
        Assert.Equal(1f, Throttle(input));
        input.SetKey(Key.T, false);
        input.SetKey(Key.Up, true); // the second slot is untouched
        Assert.Equal(1f, Throttle(input));
    }

    [Fact]
    public void A_key_bound_twice_shows_as_a_conflict_on_both_actions_until_one_moves()
    {
        var b = new InputBindings();
        Assert.False(b.HasAnyConflict());

        // W is the default in Throttle's slot 0, so this creates a clash. Conflicts are looked up
        // per slot but answered with the other actions' names, which is why Horn's slot 0 stays
        // clear below.
        b.SetKey(InputAction.Horn, 1, Key.W);

        Assert.Equal([InputAction.Throttle], b.ConflictsWith(InputAction.Horn, 1));
        Assert.Equal([InputAction.Horn], b.ConflictsWith(InputAction.Throttle, 0));
        Assert.Empty(b.ConflictsWith(InputAction.Horn, 0));
        Assert.True(b.HasAnyConflict());

        // Horn's untouched default button is North, so buttons clash as keys do, through a lookup
        // of their own.
        b.SetButton(InputAction.Camera, GamepadButton.North);
        Assert.Equal([InputAction.Horn], b.ButtonConflictsWith(InputAction.Camera));

        // An empty slot never counts as a clash, even when several actions have one.
        b.SetKey(InputAction.Horn, 1, Key.None);
        b.SetButton(InputAction.Camera, GamepadButton.West);
        Assert.False(b.HasAnyConflict());
    }

    [Fact]
    public void Reset_restores_every_default()
    {
        var b = new InputBindings();
        // Giving all actions the same key and button is accepted: a duplicate is reported as a
        // conflict, not refused.
        foreach (var a in InputBindings.Actions)
        {
            b.SetKey(a, 0, Key.Q);
            b.SetKey(a, 1, Key.None);
            b.SetButton(a, GamepadButton.LeftStick);
        }
        Assert.False(b.IsDefault());

        b.ResetToDefaults();

        Assert.True(b.IsDefault());
        // Concrete defaults are checked too, so the test does not rest on IsDefault alone.
        Assert.Equal(Key.W, b.GetKey(InputAction.Throttle, 0));
        Assert.Equal(Key.Up, b.GetKey(InputAction.Throttle, 1));
        Assert.Equal(GamepadButton.South, b.GetButton(InputAction.Handbrake));
    }

    /// <summary>
    /// SetKey throws for these keys, whereas Load answers false for stored text that names one, as
    /// the "Escape Up|North" case below shows.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.F3)]
    [InlineData(Key.F12)]
    public void The_games_own_keys_cannot_be_taken(Key key) =>
        Assert.Throws<ArgumentException>(() => new InputBindings().SetKey(InputAction.Horn, 0, key));

    /// <summary>
    /// The text is two key names split by a space, then "|" and a button, with "-" for an empty
    /// place. Refused are a missing key, button or separator, an unknown name, a reserved key, East
    /// as a button, and a bare number such as "7", which a plain Enum.TryParse would accept.
    /// </summary>
    [Theory]
    [InlineData("T -|North", true)]
    [InlineData("- -|-", true)]
    [InlineData("Space LeftShift|RightBumper", true)]
    [InlineData("", false)]
    [InlineData("W|North", false)]
    [InlineData("W Up|Nope", false)]
    [InlineData("7 Up|North", false)]
    [InlineData("Escape Up|North", false)]
    [InlineData("W Up|East", false)]
    [InlineData("W Up North", false)]
    public void Stored_text_loads_only_when_fully_readable(string text, bool loads)
    {
        var b = new InputBindings();
        // Loading is all or nothing: in "W Up|Nope" both keys are readable, yet Horn must save
        // exactly as before. Accepted text must come back unchanged.
        string before = b.Save(InputAction.Horn);

        Assert.Equal(loads, b.Load(InputAction.Horn, text));
        Assert.Equal(loads ? text : before, b.Save(InputAction.Horn));
    }

    [Fact]
    public void Bindings_survive_a_restart_and_a_damaged_entry_keeps_its_default()
    {
        using (var prefs = FilePreferenceStore.Open(_dir.Path))
        {
            var rt = new Runtime(prefs);
            var settings = GameSettings.For(rt);
            settings.SetKey(InputAction.Horn, 0, Key.G);
            settings.SetButton(InputAction.Camera, GamepadButton.LeftStick);
            settings.SetKey(InputAction.Engine, 1, Key.Digit5);
            // Written straight to the store, past GameSettings, to plant an entry that cannot be
            // read. Spray must fall back to F while the three good entries still load.
            prefs.SetString(SettingKeys.BindingPrefix + InputAction.Spray, "garbage");
        }

        using var reopened = FilePreferenceStore.Open(_dir.Path);
        var next = new Runtime(reopened);
        GameSettings.For(next).ApplyAll();
        var b = next.Input.Bindings;

        Assert.Equal(Key.G, b.GetKey(InputAction.Horn, 0));
        Assert.Equal(GamepadButton.LeftStick, b.GetButton(InputAction.Camera));
        Assert.Equal(Key.Digit5, b.GetKey(InputAction.Engine, 1));
        Assert.Equal(Key.F, b.GetKey(InputAction.Spray, 0));
    }

    [Fact]
    public void A_reset_is_stored_too()
    {
        using (var prefs = FilePreferenceStore.Open(_dir.Path))
        {
            var settings = GameSettings.For(new Runtime(prefs));
            // G is stored first, so a reset that changed only the bindings in memory would bring G
            // back after reopening.
            settings.SetKey(InputAction.Horn, 0, Key.G);
            settings.ResetBindings();
        }
        using var reopened = FilePreferenceStore.Open(_dir.Path);
        var next = new Runtime(reopened);
        GameSettings.For(next).ApplyAll();
        Assert.True(next.Input.Bindings.IsDefault());
    }
}
