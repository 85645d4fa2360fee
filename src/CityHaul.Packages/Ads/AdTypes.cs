using System.Globalization;

namespace CityHaul.Packages.Ads;

public enum AdFormat { AppOpen, Banner, Interstitial, Rewarded }

/// <summary>Where a banner sits on the screen; the numbers are the ones scenes store.</summary>
public enum AdPosition
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}

/// <summary>A banner's size in density-independent pixels.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard 320 x 50 strip.</summary>
    public static AdSize Banner { get; } = new(320, 50);

    /// <summary>The 300 x 250 box.</summary>
    public static AdSize MediumRectangle { get; } = new(300, 250);

    public override string ToString() => $"{Width}x{Height}";
}

/// <summary>What the app asks for with a load. Built with <see cref="Builder"/>.</summary>
public sealed class AdRequest
{
    private AdRequest(IReadOnlyList<string> keywords) => Keywords = keywords;

    public IReadOnlyList<string> Keywords { get; }

    public sealed class Builder
    {
        private readonly List<string> _keywords = [];

        public Builder AddKeyword(string keyword)
        {
            if (!string.IsNullOrEmpty(keyword) && !_keywords.Contains(keyword)) _keywords.Add(keyword);
            return this;
        }

        public AdRequest Build() => new([.. _keywords]);
    }
}

/// <summary>The revenue of one paid event.</summary>
public readonly record struct AdValue(long Value, string CurrencyCode, AdValuePrecision Precision = AdValuePrecision.Estimated);

public enum AdValuePrecision { Unknown, Estimated, PublisherProvided, Precise }

/// <summary>Which network answered a load.</summary>
public sealed class ResponseInfo(string responseId, string adapterName)
{
    public string ResponseId { get; } = responseId;
    public string AdapterName { get; } = adapterName;
    public override string ToString() => $"{{ id: {ResponseId}, adapter: {AdapterName} }}";
}

/// <summary>Why a show (or, as <see cref="LoadAdError"/>, a load) failed.</summary>
public class AdError(int code, string message)
{
    public const int InternalError = 0;
    public const int InvalidRequest = 1;
    public const int NetworkError = 2;
    public const int NoFill = 3;
    public const int NotReady = 4;
    public const int AlreadyShown = 5;
    public const int AnotherAdShowing = 6;

    public int Code { get; } = code;
    public string Message { get; } = message;

    public string GetMessage() => Message;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Message} (code {Code})");
}

public sealed class LoadAdError(int code, string message, ResponseInfo? responseInfo = null) : AdError(code, message)
{
    public ResponseInfo? ResponseInfo { get; } = responseInfo;
}

/// <summary>What a rewarded video pays; the game reads neither field.</summary>
public readonly record struct Reward(string Type, double Amount);

/// <summary>The application's state as the SDK reports it.</summary>
public enum AppState { Background = 0, Foreground = 1 }

public enum AdapterState { NotReady = 0, Ready = 1 }

public sealed class AdapterStatus(AdapterState state, string description, double latencySeconds)
{
    public AdapterState InitializationState { get; } = state;
    public string Description { get; } = description;
    public double LatencySeconds { get; } = latencySeconds;
}

/// <summary>What initialisation reports: each mediation adapter's status, in the SDK's own order.</summary>
public sealed class InitializationStatus(IReadOnlyList<KeyValuePair<string, AdapterStatus>> adapters)
{
    public IReadOnlyList<KeyValuePair<string, AdapterStatus>> AdapterStatusMap { get; } = adapters;

    public AdapterStatus? Get(string adapterName)
    {
        foreach (var kv in AdapterStatusMap)
            if (kv.Key == adapterName) return kv.Value;
        return null;
    }
}

/// <summary>The published test unit ids; they always fill.</summary>
public static class TestAdUnits
{
    public const string AppOpen = "ca-app-pub-3940256099942544/3419835294";
    public const string Banner = "ca-app-pub-3940256099942544/6300978111";
    public const string Interstitial = "ca-app-pub-3940256099942544/1033173712";
    public const string Rewarded = "ca-app-pub-3940256099942544/5224354917";

    public static bool IsTestId(string? adUnitId) =>
        adUnitId is AppOpen or Banner or Interstitial or Rewarded;
}
