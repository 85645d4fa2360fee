/*
 * Runs the scripted ads demo from the splash scene until it asks to quit, then checks the
 * screenshots it requested and the analytics file it left on disk. One loop moves both clocks:
 * each pass steps the runtime by a frame and the ad service's background scheduler by the same
 * time. The static services are cleared first and the scheduler is put back after the loop.
 */
using System.Text.Json;
using CityHaul.Engine;
using CityHaul.Engine.Storage;
using CityHaul.Engine.UI;
using CityHaul.Game.Ads;
using CityHaul.Game.Analytics;
using CityHaul.Game.App;

namespace CityHaul.Tests.Game;

[Collection(SingletonCollection.Name)]
public sealed class AdsSessionTests : IDisposable
{
    /// <summary>
    /// A new folder name for each test instance keeps earlier runs from adding day files to the one
    /// counted below.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cityhaul-ads-session-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that is missing or still in use must not turn a finished test into a failure.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Scripted_ads_session_leaves_a_day_file_of_valid_json_lines_with_login_first_then_ad_events()
    {
        AdManager.instance = null;
        FireManager.inst = null;
        AdsDebugPanel.instance = null;
        ScreenOnWhilePlayGame.instance = null;
        var shots = new List<string>();
        using var capture = CityHaul.Engine.Diagnostics.Log.Capture();
        // The ad service's background job runs on this clock, moved with the frames.
        var background = new System.Reactive.Concurrency.HistoricalScheduler();
        var previous = AdManager.HeavyJobScheduler;
        AdManager.HeavyJobScheduler = background;
        using (var rt = new Runtime(new MemoryPreferenceStore()))
        {
            rt.Application.DataDirectory = _dir;
            rt.Application.IsHeadless = true;
            rt.AddSystem(new UiSystem(rt));
            GameSetup.Configure(rt, new GameOptions { AdsDemoDirectory = Path.Combine(_dir, "shots") });
            rt.Scenes.LoadScene(SceneIndex.Splash);
            // The bound stops a stuck demo: 20,000 frames at 60 a second are about 333 seconds of
            // game time.
            for (int i = 0; i < 20_000 && !rt.Application.QuitRequested; i++)
            {
                // The analytics check finishes on a worker thread; give it the moment it needs.
                if (i == 1)
                {
                    // The service exists only once the splash scene has run a frame, hence the
                    // wait on the second pass. It waits in real time, as the worker thread does
                    // not follow the stepped clocks.
                    var ready = FireManager.inst!.DependencyContinuation!;
                    Assert.True(SpinWait.SpinUntil(() => ready.IsCompleted, TimeSpan.FromSeconds(10)));
                }
                rt.Step(1 / 60.0);
                background.AdvanceBy(TimeSpan.FromSeconds(1 / 60.0));
                while (rt.Application.TryTakeScreenshotRequest(out var path)) shots.Add(Path.GetFileName(path));
            }
            AdManager.HeavyJobScheduler = previous;
            Assert.True(rt.Application.QuitRequested, "the demo did not finish");
            // On failure the captured log lines that mention the demo become the message.
            Assert.True(rt.Application.ExitCode == 0, string.Join("\n", capture.Lines.Where(l => l.Contains("demo", StringComparison.OrdinalIgnoreCase))));
        }
        Assert.Equal(["01-banner.png", "02-custom-banner.png", "03-interstitial.png", "04-rewarded.png", "05-app-open.png"], shots);

        // The file is read after the runtime has been disposed. Exactly one day file may exist.
        var file = Assert.Single(Directory.GetFiles(Path.Combine(_dir, "analytics"), "events-*.jsonl"));
        // Parsing throws on a malformed line, so this also proves that each line is JSON by
        // itself.
        var names = File.ReadAllLines(file).Select(line => JsonDocument.Parse(line).RootElement.GetProperty("name").GetString()).ToList();
        // User properties may come before the login, but no other event may.
        Assert.Equal("login", names.SkipWhile(n => n == "user_property").First());
        Assert.Contains("ad_impression", names);
        Assert.True(names.IndexOf("login") < names.IndexOf("Ads"));
        // The ad format is read by position, as the fourth parameter of an impression, so
        // reordering the event's parameters breaks this check.
        var formats = File.ReadAllLines(file)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("name").GetString() == "ad_impression")
            .Select(e => e.GetProperty("params")[3].GetProperty("value").GetString())
            .ToList();
        Assert.Contains("Inter", formats);
        Assert.Contains("Rewarded", formats);
    }
}
