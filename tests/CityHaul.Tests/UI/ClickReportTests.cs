/*
 * Puts the system-wide click report and the controls' own listeners into one shared list, so a
 * single comparison checks both the count and the order.
 */
using CityHaul.Engine.UI;

namespace CityHaul.Tests.UI;

/// <summary>The UI system's one report of every click, which the click sound listens to.</summary>
public sealed class ClickReportTests
{
    [Fact]
    public void Every_button_and_toggle_click_is_reported_once_before_the_controls_own_calls()
    {
        var kit = new UiKit();
        var seen = new List<string>();
        kit.Ui.ButtonClicked += c => seen.Add("report " + c.Name);
        var button = kit.Button("Play", 0, 0, 200, 100);
        button.OnClick.AddListener(() => seen.Add("play"));
        var rt = kit.Rect("Music", 300, 0, 100, 100);
        rt.GameObject.AddComponent<Image>();
        var toggle = rt.GameObject.AddComponent<Toggle>();
        toggle.OnValueChanged.AddListener(on => seen.Add("music " + on));

        kit.Click(100, 50);
        kit.Click(350, 50);
        button.Click();
        // The click above turned the toggle on, so this is a real change: it raises OnValueChanged
        // but no report.
        toggle.IsOn = false;      // set by code: no click
        // From here neither a pointer click nor a call to Click adds anything to the list.
        button.Interactable = false;
        kit.Click(100, 50);
        button.Click();
        kit.Click(900, 900);      // nothing there

        Assert.Equal(["report Play", "play", "report Music", "music True", "report Play", "play", "music False"], seen);
    }
}
