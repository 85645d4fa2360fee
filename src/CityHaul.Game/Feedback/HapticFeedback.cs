/*
 * Routes the named instance methods, by argument type, to static overloads that log one shared
 * message at info level, without reading the vibration setting or calling HapticsManager.
 */
using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;

namespace CityHaul.Game.Feedback;

public enum HapticForce
{
    Light = 0,
    Medium = 1,
    Heavy = 2,
}

public enum NotificationType
{
    Error = 0,
    Success = 1,
    Warning = 2,
}

/// <summary>Named feedback of a platform this game does not run on; every call only says so.</summary>
public sealed class HapticFeedback : Component
{
    public const string NotSupported = "HapticFeedback is not support on this platform";

    /// <summary>
    /// The enum argument only picks the overload and its value is not read, so error, success and
    /// warning log the same text.
    /// </summary>
    public void DoNotificationHapticError() => DoHaptic(NotificationType.Error);
    public void DoNotificationHapticSuccess() => DoHaptic(NotificationType.Success);
    public void DoNotificationHapticWarning() => DoHaptic(NotificationType.Warning);
    public void DoSelectionHaptic() => DoHaptic();
    public void DoLightImapactHaptic() => DoHaptic(HapticForce.Light);
    public void DoMediumImapactHaptic() => DoHaptic(HapticForce.Medium);
    public void DoHeavyImapactHaptic() => DoHaptic(HapticForce.Heavy);

    public static void DoHaptic() => Log.Info(NotSupported);
    /// <summary>
    /// A literal 0 converts to either enum, so DoHaptic(0) is ambiguous and does not compile; pass
    /// a named member.
    /// </summary>
    public static void DoHaptic(HapticForce force) => Log.Info(NotSupported);
    public static void DoHaptic(NotificationType type) => Log.Info(NotSupported);
    public static void DoFallbackHapticNope() => Log.Info(NotSupported);
}
