/*
 * Fixes the spelling of names for AnalyticsSdk, which passes them to its sink without checking
 * them, so a misspelt constant raises no error and changes the recorded data.
 */
namespace CityHaul.Packages.Analytics;

/// <summary>The analytics service's predefined event, parameter and user-property names.</summary>
public static class AnalyticsNames
{
    public const string EventLogin = "login";
    public const string EventLevelUp = "level_up";
    public const string EventLevelStart = "level_start";
    public const string EventLevelEnd = "level_end";
    public const string ParameterLevel = "level";
    public const string UserPropertySignUpMethod = "sign_up_method";
}
