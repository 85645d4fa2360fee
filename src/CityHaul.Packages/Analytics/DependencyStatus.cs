namespace CityHaul.Packages.Analytics;

/// <summary>Outcome of the analytics dependency check; anything but <see cref="Available"/> means analytics stays off.</summary>
public enum DependencyStatus
{
    Available = 0,
    Missing = 1,
    Disabled = 2,
    UpdateRequired = 3,
    Other = 4,
}
