using CityHaul.Engine;
using CityHaul.Engine.UI;
using CityHaul.Packages.Ads;

namespace CityHaul.Game.Ads;

/// <summary>
/// Where the banners sit, in canvas units of the game's 1920 x 1080 reference canvas: the standard banner across
/// the top centre and the box (the custom banner) in the bottom-left corner. Panels that come up with an ad are
/// laid out in <see cref="AddPanelArea"/>, which keeps clear of both at 16:9 and at 4:3.
/// </summary>
public static class AdSlots
{
    public const AdPosition BannerPosition = AdPosition.Top;
    public const AdPosition BoxPosition = AdPosition.BottomLeft;
    public const float Margin = 20f;

    public static float BannerHeight => AdSize.Banner.Height * AdsOverlay.UnitsPerDp;
    public static float BannerWidth => AdSize.Banner.Width * AdsOverlay.UnitsPerDp;
    public static float BoxWidth => AdSize.MediumRectangle.Width * AdsOverlay.UnitsPerDp;
    public static float BoxHeight => AdSize.MediumRectangle.Height * AdsOverlay.UnitsPerDp;

    /// <summary>The box's rect in a canvas of <paramref name="area"/>.</summary>
    public static UiRect BoxRect(UiRect area) => new(area.X, area.Bottom - BoxHeight, BoxWidth, BoxHeight);

    /// <summary>The banner's rect in a canvas of <paramref name="area"/>.</summary>
    public static UiRect BannerRect(UiRect area) => new(area.X + (area.Width - BannerWidth) / 2f, area.Y, BannerWidth, BannerHeight);

    /// <summary>A rect filling <paramref name="parent"/> except a column beside the box and a strip under the banner.</summary>
    public static RectTransform AddPanelArea(Runtime rt, Component parent, string name = "AdFreeArea")
    {
        var go = rt.CreateObject(name, parent.Transform);
        var r = go.AddComponent<RectTransform>();
        r.SetFill(left: BoxWidth + 2f * Margin, top: BannerHeight + Margin, right: Margin, bottom: Margin);
        return r;
    }
}
