/*
 * Checks how DataPaths.Resolve chooses the folder for saved data. Platform, environment lookup and
 * home directory are passed in, so the rules for all three platforms can be tested on any machine,
 * and only the last test uses the real environment.
 */
using CityHaul.Engine.Storage;

namespace CityHaul.Tests.Storage;

public sealed class DataPathsTests
{
    private const string Home = "/home/driver";

    /// <summary>
    /// An XDG path counts only when it is absolute: a relative or empty one falls back to .config
    /// under the home directory.
    /// </summary>
    [Theory]
    [InlineData("Linux", null, null, "/home/driver/.config/CityHaul")]
    [InlineData("Linux", "/xdg/conf", null, "/xdg/conf/CityHaul")]
    [InlineData("Linux", "relative/conf", null, "/home/driver/.config/CityHaul")]
    [InlineData("Linux", "", null, "/home/driver/.config/CityHaul")]
    [InlineData("MacOS", "/xdg/conf", null, "/home/driver/Library/Application Support/CityHaul")]
    [InlineData("Windows", "/xdg/conf", "/users/driver/AppData/Roaming", "/users/driver/AppData/Roaming/CityHaul")]
    [InlineData("Windows", null, null, "/home/driver/AppData/Roaming/CityHaul")]
    public void The_folder_follows_each_platforms_convention(string platform, string? xdg, string? appData, string expected)
    {
        // A null entry acts as an unset variable, since the lookup gives null for it just as for a
        // missing name.
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = xdg, ["APPDATA"] = appData };
        string resolved = DataPaths.Resolve(null, Enum.Parse<DataPaths.Platform>(platform), k => env.GetValueOrDefault(k), Home);
        Assert.Equal(Normalize(expected), Normalize(resolved));
    }

    [Theory]
    [InlineData("Linux")]
    [InlineData("Windows")]
    [InlineData("MacOS")]
    public void The_data_dir_option_wins_and_is_made_absolute(string platform)
    {
        // The lookup answers "/elsewhere" for any variable, so an environment value that won would
        // show in the result.
        string resolved = DataPaths.Resolve("saves/run1", Enum.Parse<DataPaths.Platform>(platform), _ => "/elsewhere", Home);
        Assert.Equal(Path.GetFullPath("saves/run1"), resolved);
    }

    [Fact]
    public void The_real_environment_gives_an_absolute_game_folder()
    {
        string resolved = DataPaths.Resolve(null);
        Assert.True(Path.IsPathRooted(resolved));
        Assert.Equal(DataPaths.GameFolder, Path.GetFileName(resolved));
    }

    private static string Normalize(string path) => path.Replace('\\', '/');
}
