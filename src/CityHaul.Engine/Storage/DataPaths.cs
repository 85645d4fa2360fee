namespace CityHaul.Engine.Storage;

/// <summary>Where the game keeps the player's files (preferences, logs).</summary>
public static class DataPaths
{
    public const string GameFolder = "CityHaul";

    internal enum Platform { Linux, Windows, MacOS }

    /// <summary>
    /// The game's folder inside the user's config folder: <c>$XDG_CONFIG_HOME</c> or <c>~/.config</c>
    /// on Linux, <c>%APPDATA%</c> on Windows, <c>~/Library/Application Support</c> on macOS.
    /// <paramref name="overrideDir"/> (the <c>--data-dir</c> option) wins when given.
    /// </summary>
    public static string Resolve(string? overrideDir) =>
        Resolve(overrideDir, Current, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    private static Platform Current =>
        OperatingSystem.IsWindows() ? Platform.Windows
        : OperatingSystem.IsMacOS() ? Platform.MacOS
        : Platform.Linux;

    internal static string Resolve(string? overrideDir, Platform platform, Func<string, string?> environment, string home)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);

        string root = platform switch
        {
            Platform.Windows => NonEmpty(environment("APPDATA")) ?? Path.Combine(home, "AppData", "Roaming"),
            Platform.MacOS => Path.Combine(home, "Library", "Application Support"),
            // XDG says a relative XDG_CONFIG_HOME is invalid and must be ignored.
            _ => NonEmpty(environment("XDG_CONFIG_HOME")) is { } xdg && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(home, ".config"),
        };
        return Path.Combine(root, GameFolder);
    }

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;
}
