/*
 * Checks a Slider's value rules, its change notifications and its handling of the mouse. NewSlider
 * builds the track, fill and handle on the kit's canvas and records each notified value in _seen,
 * which the tests compare as a whole list to catch both missing and extra events. Pointer tests
 * send frames through UiKit and work out values from the track's 400 px width.
 */
using System.Numerics;
using CityHaul.Engine.UI;

namespace CityHaul.Tests.UI;

public class SliderTests
{
    private readonly UiKit _kit = new();
    private readonly List<float> _seen = [];

    private Slider NewSlider(float min = 0f, float max = 10f, bool whole = false)
    {
        // Track 100..500 x 200..240; the fill stretches over it, the handle is 20 wide.
        var rt = _kit.Rect("slider", 100, 200, 400, 40);
        rt.GameObject.AddComponent<Image>();
        var fill = _kit.Rect("fill", 0, 0, 0, 0, rt);
        fill.SetFill();
        var handle = _kit.Rect("handle", 0, 0, 20, 0, rt);
        handle.AnchorMax = new Vector2(0, 1);
        handle.Pivot = UiAnchor.Center;
        handle.GameObject.AddComponent<Image>();
        var slider = rt.GameObject.AddComponent<Slider>(s =>
        {
            s.MaxValue = max;
            s.MinValue = min;
            s.WholeNumbers = whole;
            s.FillRect = fill;
            s.HandleRect = handle;
        });
        // Attached after the set-up above, so nothing raised while configuring gets into _seen.
        slider.OnValueChanged.AddListener(_seen.Add);
        return slider;
    }

    /// <summary>
    /// NaN falls back to the minimum. In the range 0.5..3.5 a plain rounding of 3.5 would give 4,
    /// outside the range, so 9 has to end at 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 3.3f, 3.3f)]
    [InlineData(0f, 10f, false, -5f, 0f)]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(0f, 10f, true, 3.4f, 3f)]
    [InlineData(-1f, 1f, false, float.NaN, -1f)]
    [InlineData(0.5f, 3.5f, true, 0.2f, 1f)]  // rounds inside the range
    [InlineData(0.5f, 3.5f, true, 9f, 3f)]
    public void Value_is_clamped_and_rounded_for_whole_numbers(float min, float max, bool whole, float set, float expected)
    {
        var slider = NewSlider(min, max, whole);
        slider.Value = set;
        Assert.Equal(expected, slider.Value, 4);
    }

    [Fact]
    public void Only_an_actual_change_notifies_and_silent_sets_never_do()
    {
        var slider = NewSlider();
        slider.Value = 4f;
        slider.Value = 4f;
        slider.Value = 20f;
        slider.Value = 11f; // clamps to the same 10
        slider.SetValueWithoutNotify(2f);
        Assert.Equal(2f, slider.Value);
        slider.WholeNumbers = true; // 2 stays 2
        // Rounds to 2, the value already held, so no event follows.
        slider.Value = 2.4f;
        Assert.Equal([4f, 10f], _seen);
    }

    [Fact]
    public void Press_jumps_to_the_pointer_and_drag_follows_it_with_fill_and_handle()
    {
        var slider = NewSlider();
        _kit.Frame(200, 220, false);
        // (200 - 100) / 400 = 0.25 of the range 0..10.
        _kit.Frame(200, 220, true); // a quarter along
        Assert.Equal(2.5f, slider.Value, 3);

        _kit.Frame(400, 220, true);
        Assert.Equal(7.5f, slider.Value, 3);
        // Leaving the track while dragging keeps control and clamps.
        _kit.Frame(900, 600, true);
        _kit.Frame(900, 600, false);
        Assert.Equal(10f, slider.Value, 3);
        // Releasing at the last drag point adds no fourth event.
        Assert.Equal([2.5f, 7.5f, 10f], _seen);

        slider.Value = 5f;
        // No frame runs after the value is set, so the layout is brought up to date by hand. At 5
        // the fill covers half of 400, and the handle is centred on x 300, from 290 to 310.
        slider.RectTransform.ForceUpdateLayout();
        UiAssert.Near(new UiRect(100, 200, 200, 40), slider.FillRect!.Rect);
        UiAssert.Near(new UiRect(290, 200, 20, 40), slider.HandleRect!.Rect);
    }

    [Fact]
    public void Non_interactable_slider_ignores_the_pointer()
    {
        var slider = NewSlider();
        slider.Interactable = false;
        // On a working slider this drag would pass through 1.25 and end at 8.75.
        _kit.Drag(new Vector2(150, 220), new Vector2(450, 220));
        Assert.Equal(0f, slider.Value);
        Assert.Empty(_seen);
    }
}
