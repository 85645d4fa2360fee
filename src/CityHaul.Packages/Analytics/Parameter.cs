namespace CityHaul.Packages.Analytics;

public enum ParameterType { String, Long, Double }

/// <summary>One typed event parameter: text, integer or floating-point.</summary>
public readonly record struct Parameter
{
    public Parameter(string name, string value)
    {
        Name = name ?? string.Empty;
        Type = ParameterType.String;
        Text = value ?? string.Empty;
    }

    public Parameter(string name, long value)
    {
        Name = name ?? string.Empty;
        Type = ParameterType.Long;
        Integer = value;
    }

    public Parameter(string name, double value)
    {
        Name = name ?? string.Empty;
        Type = ParameterType.Double;
        Number = value;
    }

    public string Name { get; }
    public ParameterType Type { get; }

    /// <summary>The value when <see cref="Type"/> is String, else null.</summary>
    public string? Text { get; }

    /// <summary>The value when <see cref="Type"/> is Long, else 0.</summary>
    public long Integer { get; }

    /// <summary>The value when <see cref="Type"/> is Double, else 0.</summary>
    public double Number { get; }
}

/// <summary>An event as the SDK hands it to its sink, stamped with the UTC time it was logged.</summary>
public sealed record AnalyticsEvent(DateTime TimeUtc, string Name, IReadOnlyList<Parameter> Parameters);
