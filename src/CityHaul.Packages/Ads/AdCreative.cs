/*
 * Describes an ad as plain data, its wording and three colours, and holds a fixed list of such
 * ads. The list entries keep the default label "Ad"; a caller that needs the test label takes a
 * relabelled copy of an entry.
 */
using CityHaul.Engine;

namespace CityHaul.Packages.Ads;

/// <summary>What an ad shows: a house ad for one of the game's own vehicles or modes.</summary>
public sealed record AdCreative(
    string Id,
    string Title,
    string Subtitle,
    string CallToAction,
    Color Background,
    Color Accent,
    Color Text)
{
    /// <summary>"Test Ad" on ads served for the published test ids, "Ad" otherwise.</summary>
    public string Label { get; init; } = "Ad";

    /// <summary>
    /// The with expression copies the record, so the shared entry in the list keeps its own label.
    /// The copy has the same Id but does not equal its source, because records compare Label too.
    /// </summary>
    public AdCreative AsTest() => this with { Label = "Test Ad" };
}

/// <summary>The house-ad set the stand-in serves from.</summary>
public static class HouseAds
{
    /// <summary>
    /// Built once and shared by all readers. The colours go in by position as background, accent,
    /// text; the yellow city-cab entry takes near-black text where the others use white.
    /// </summary>
    public static IReadOnlyList<AdCreative> All { get; } =
    [
        new("fire-truck", "Fire Truck Rescue", "Race the ladder truck to the blaze before the timer runs out",
            "Play City Mode", new Color(0.62f, 0.09f, 0.07f, 1f), new Color(1f, 0.78f, 0.18f, 1f), Color.White),
        new("offroad-haul", "Off-Road Haul", "Take heavy loads over mud, rocks and river crossings",
            "Unlock Off-Road", new Color(0.24f, 0.33f, 0.14f, 1f), new Color(0.93f, 0.62f, 0.22f, 1f), Color.White),
        new("city-cab", "City Cab Rush", "Pick up fares across downtown and beat the traffic",
            "Drive Now", new Color(0.98f, 0.80f, 0.12f, 1f), new Color(0.10f, 0.10f, 0.12f, 1f), new Color(0.08f, 0.08f, 0.10f, 1f)),
        new("tow-truck", "Tow Truck Hero", "Clear broken-down cars off the highway in record time",
            "Get the Tow Truck", new Color(0.10f, 0.27f, 0.55f, 1f), new Color(0.98f, 0.55f, 0.10f, 1f), Color.White),
        new("cargo-semi", "Big Rig Delivery", "Back the semi into tight docks and deliver on time",
            "Start Hauling", new Color(0.20f, 0.22f, 0.26f, 1f), new Color(0.35f, 0.85f, 0.95f, 1f), Color.White),
        new("daily-reward", "Daily Cash Bonus", "Come back every day for seven days of growing rewards",
            "Claim Today's Cash", new Color(0.16f, 0.48f, 0.27f, 1f), new Color(1f, 0.86f, 0.30f, 1f), Color.White),
    ];
}
