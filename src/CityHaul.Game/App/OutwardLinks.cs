namespace CityHaul.Game.App;

/// <summary>
/// Every address the game opens, in one place. All are https pages: a desktop has no handler for the phone
/// store's "market://" addresses, so the rating link goes to the store's web page for the same app.
/// </summary>
public static class OutwardLinks
{
    public const string PrivacyPolicy = "https://cityhaul.app/privacy";
    public const string MoreGames = "https://play.google.com/store/apps/dev?id=cityhaul.games";
    public const string StorePagePrefix = "https://play.google.com/store/apps/details?id=";

    /// <summary>The five cross-promoted games' store pages, in the order of the menu's links.</summary>
    public static readonly IReadOnlyList<string> CrossPromo =
    [
        StorePagePrefix + "com.cityhaul.parking",
        StorePagePrefix + "com.cityhaul.cargo",
        StorePagePrefix + "com.cityhaul.bus",
        StorePagePrefix + "com.cityhaul.taxi",
        StorePagePrefix + "com.cityhaul.offroad",
    ];

    /// <summary>The store page of the running app, for "rate us".</summary>
    public static string RatePage(string packageIdentifier) => StorePagePrefix + Uri.EscapeDataString(packageIdentifier);
}
