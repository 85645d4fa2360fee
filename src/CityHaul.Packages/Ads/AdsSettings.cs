using System.Text.Json;
using System.Text.Json.Serialization;
using CityHaul.Engine.Diagnostics;

namespace CityHaul.Packages.Ads;

/// <summary>How one format behaves. Probabilities are 0..1; times are real seconds.</summary>
public sealed class AdFormatSettings
{
    /// <summary>Chance that a load which reaches the network comes back with an ad; otherwise "no fill".</summary>
    public double Fill { get; set; } = 1.0;

    /// <summary>Chance that a load fails with a network error before fill is even decided.</summary>
    public double LoadFailure { get; set; }

    /// <summary>Chance that showing a loaded ad fails to open.</summary>
    public double OpenFailure { get; set; }

    public double MinLatency { get; set; } = 0.3;
    public double MaxLatency { get; set; } = 1.2;

    /// <summary>Revenue of one impression in micros of <see cref="Currency"/>.</summary>
    public long PaidMicros { get; set; } = 1000;

    public string Currency { get; set; } = "USD";

    public AdFormatSettings Clone() => (AdFormatSettings)MemberwiseClone();
}

public sealed class AdapterSetting
{
    public string Name { get; set; } = "";
    public bool Ready { get; set; } = true;
}

/// <summary>
/// The ads stand-in's behaviour, set from code or from <c>ads.json</c> in the data folder. Every decision is
/// drawn from one random sequence seeded with <see cref="Seed"/>, so a run repeats exactly.
/// <code>
/// {
///   "seed": 7,                         // random sequence of fill, latency and failure decisions
///   "initLatency": 0.4,                // real seconds until initialisation completes
///   "adapters": [                      // mediation adapters reported by initialisation, in order
///     { "name": "com.cityhaul.ads.mediation.NorthwindAdapter", "ready": true },
///     { "name": "com.cityhaul.ads.mediation.BluepeakAdapter",  "ready": true }
///   ],
///   "interstitialCloseDelay": 3,       // seconds before an interstitial's close button appears
///   "rewardedLength": 8,               // seconds a rewarded video plays before it pays
///   "bannerImpressionDelay": 1,        // seconds a loaded banner must be visible to count (and pay)
///   "appOpen":      { "fill": 1, "loadFailure": 0, "openFailure": 0, "minLatency": 0.3, "maxLatency": 1.2,
///                     "paidMicros": 1000, "currency": "USD" },
///   "banner":       { ... },           // both banner sizes
///   "interstitial": { ... },
///   "rewarded":     { ... }
/// }
/// </code>
/// Every key is optional; comments and trailing commas are allowed. A file that cannot be read is
/// reported in the log and the defaults are used. The published test ids ignore fill and load failures.
/// </summary>
public sealed class AdsSettings
{
    public const string FileName = "ads.json";

    public int Seed { get; set; } = 20240601;
    public double InitLatency { get; set; } = 0.4;
    public List<AdapterSetting> Adapters { get; set; } =
    [
        new() { Name = "com.cityhaul.ads.mediation.NorthwindAdapter", Ready = true },
        new() { Name = "com.cityhaul.ads.mediation.BluepeakAdapter", Ready = true },
    ];
    public double InterstitialCloseDelay { get; set; } = 3;
    public double RewardedLength { get; set; } = 8;
    public double BannerImpressionDelay { get; set; } = 1;

    public AdFormatSettings AppOpen { get; set; } = new() { PaidMicros = 1800 };
    public AdFormatSettings Banner { get; set; } = new() { PaidMicros = 250 };
    public AdFormatSettings Interstitial { get; set; } = new() { PaidMicros = 2500 };
    public AdFormatSettings Rewarded { get; set; } = new() { PaidMicros = 6000 };

    public AdFormatSettings For(AdFormat format) => format switch
    {
        AdFormat.AppOpen => AppOpen,
        AdFormat.Banner => Banner,
        AdFormat.Interstitial => Interstitial,
        _ => Rewarded,
    };

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    public static AdsSettings Parse(string json)
    {
        var s = JsonSerializer.Deserialize<AdsSettings>(json, Json) ?? new AdsSettings();
        s.Normalise();
        return s;
    }

    /// <summary>The settings in <paramref name="directory"/>/ads.json, or the defaults when there is none.</summary>
    public static AdsSettings LoadOrDefault(string? directory)
    {
        if (string.IsNullOrEmpty(directory)) return new AdsSettings();
        var path = Path.Combine(directory, FileName);
        try
        {
            if (!File.Exists(path)) return new AdsSettings();
            var s = Parse(File.ReadAllText(path));
            Log.Info($"Ads settings read from {path}");
            return s;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            Log.Warning($"Ads settings in {path} not used: {e.Message}");
            return new AdsSettings();
        }
    }

    // A hand-edited file may leave whole sections out or put odd numbers in.
    private void Normalise()
    {
        Adapters ??= [];
        Adapters.RemoveAll(a => a == null);
        AppOpen = Fix(AppOpen);
        Banner = Fix(Banner);
        Interstitial = Fix(Interstitial);
        Rewarded = Fix(Rewarded);
        InitLatency = NonNegative(InitLatency);
        InterstitialCloseDelay = NonNegative(InterstitialCloseDelay);
        RewardedLength = NonNegative(RewardedLength);
        BannerImpressionDelay = NonNegative(BannerImpressionDelay);
    }

    private static AdFormatSettings Fix(AdFormatSettings? f)
    {
        f ??= new AdFormatSettings();
        f.Fill = Probability(f.Fill);
        f.LoadFailure = Probability(f.LoadFailure);
        f.OpenFailure = Probability(f.OpenFailure);
        f.MinLatency = NonNegative(f.MinLatency);
        f.MaxLatency = Math.Max(f.MinLatency, NonNegative(f.MaxLatency));
        f.PaidMicros = Math.Max(0, f.PaidMicros);
        f.Currency = string.IsNullOrWhiteSpace(f.Currency) ? "USD" : f.Currency;
        return f;
    }

    private static double Probability(double p) => double.IsFinite(p) ? Math.Clamp(p, 0, 1) : 0;
    private static double NonNegative(double v) => double.IsFinite(v) ? Math.Max(0, v) : 0;
}
