namespace CityHaul.Packages.Ads;

/// <summary>One privacy signal handed to a mediated network, in the order it was sent.</summary>
public readonly record struct ConsentSignal(string Network, string Key, bool Value);

/// <summary>The first mediated network's three privacy flags. The stand-in only records them.</summary>
public sealed class FirstNetworkConsent
{
    public const string NetworkName = "Northwind";
    private readonly MobileAds _sdk;
    private readonly List<ConsentSignal> _signals = [];

    internal FirstNetworkConsent(MobileAds sdk) => _sdk = sdk;

    public bool? HasUserConsent { get; private set; }
    public bool? IsAgeRestrictedUser { get; private set; }
    public bool? DoNotSell { get; private set; }
    public IReadOnlyList<ConsentSignal> Signals => _signals;

    public void SetHasUserConsent(bool value) => Set("user_consent", value, v => HasUserConsent = v);
    public void SetIsAgeRestrictedUser(bool value) => Set("age_restricted_user", value, v => IsAgeRestrictedUser = v);
    public void SetDoNotSell(bool value) => Set("do_not_sell", value, v => DoNotSell = v);

    private void Set(string key, bool value, Action<bool> store)
    {
        store(value);
        _signals.Add(new ConsentSignal(NetworkName, key, value));
        _sdk.Record($"{NetworkName}.{key}={value}");
    }
}

/// <summary>The second mediated network's consent metadata (key and value pairs such as "gdpr.consent").</summary>
public sealed class SecondNetworkConsent
{
    public const string NetworkName = "Bluepeak";
    private readonly MobileAds _sdk;
    private readonly Dictionary<string, bool> _metaData = [];
    private readonly List<ConsentSignal> _signals = [];

    internal SecondNetworkConsent(MobileAds sdk) => _sdk = sdk;

    public IReadOnlyDictionary<string, bool> MetaData => _metaData;
    public IReadOnlyList<ConsentSignal> Signals => _signals;

    public void SetMetaData(string key, bool value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        _metaData[key] = value;
        _signals.Add(new ConsentSignal(NetworkName, key, value));
        _sdk.Record($"{NetworkName}.{key}={value}");
    }
}
