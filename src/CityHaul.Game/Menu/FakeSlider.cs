using System.Globalization;
using CityHaul.Engine;
using CityHaul.Engine.UI;
using CityHaul.Game.Ads;

namespace CityHaul.Game.Menu;

/// <summary>
/// A progress bar that fills by a fixed step every frame (frames, not time: it fills at time scale 0 too). In its
/// menu variant it asks for an interstitial and the custom banner when it shows, and when full it opens the mode
/// screen and hides its own object.
/// </summary>
public sealed class FakeSlider : Component
{
    public int minValue;
    public int maxValue = 100;
    public Slider? fakeSlider;
    public Label? valueText;
    public bool FromMenu;
    private bool isFilled;

    /// <summary>At least 1, so the bar always gets to its end.</summary>
    public int Step => Math.Max(1, minValue + 1);

    public bool IsFilled => isFilled;

    protected override void OnEnable()
    {
        if (fakeSlider != null) fakeSlider.Value = minValue;
        isFilled = false;
        if (!FromMenu) return;
        var ads = AdManager.instance;
        if (ads == null) return;
        // The ad service holds and releases its own pause; the release here only undoes a scale left at 0.
        ads.ShowInterstitial(_ => Runtime.Pause.Release(PauseReason.Ad));
        ads.ShowCustBannar();
    }

    protected override void Update()
    {
        if (fakeSlider == null || isFilled) return;
        if (fakeSlider.Value < maxValue)
        {
            fakeSlider.Value = Math.Min(maxValue, fakeSlider.Value + Step);
            if (valueText != null) valueText.Text = ((int)fakeSlider.Value).ToString(CultureInfo.InvariantCulture) + "%";
        }
        // Full at or above the maximum: a slider whose range ends below it counts as full at its own end.
        bool full = fakeSlider.Value >= maxValue || fakeSlider.Value >= fakeSlider.MaxValue;
        if (!full) return;
        isFilled = true;
        if (!FromMenu) return;
        MenuParent.Instance?.ModeSelection_panel?.SetActive(true);
        GameObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (fakeSlider != null) fakeSlider.Value = 0;
        isFilled = false;
        if (FromMenu) AdManager.instance?.HideCustBannar();
    }
}
