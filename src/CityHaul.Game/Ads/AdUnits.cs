namespace CityHaul.Game.Ads;

/// <summary>The ad unit ids the splash scene gives the ad service (the house-ad network's units).</summary>
public static class AdUnits
{
    public static void Configure(AdManager ads)
    {
        ads.appOpenIds = ["cityhaul-appopen-1", "cityhaul-appopen-2"];
        ads.bannerIds = ["cityhaul-banner-1", "cityhaul-banner-2"];
        ads.customBannerIds = ["cityhaul-box-1", "cityhaul-box-2"];
        ads.interIds = ["cityhaul-inter-1", "cityhaul-inter-2"];
        ads.rewardedIds = ["cityhaul-rewarded-1", "cityhaul-rewarded-2"];
        // The slots the game's panels are laid out around.
        ads.bannerPosition = AdSlots.BannerPosition;
        ads.customBannerPos = AdSlots.BoxPosition;
    }
}
