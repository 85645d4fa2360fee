/*
 * Checks that a purchase is saved as one unit by killing a separate process in the middle of its
 * work. Each of six runs starts the child on a new directory, lets RunAndKill stop it after a
 * random number of reported writes, then opens the store left on disk and compares flag with cash.
 * A real process is needed because a kill skips every clean-up that an exception would still run.
 */
using System.Diagnostics;
using CityHaul.Engine.Storage;
using CityHaul.Game.App;
using CityHaul.Tests.Storage;

namespace CityHaul.Tests.Menu;

/// <summary>
/// A process that buys a vehicle every other frame is killed at random points: the saved store always holds the
/// purchase whole (flag set and cash taken) or not at all.
/// </summary>
public sealed class PurchaseKillTests
{
    /// <summary>
    /// Must equal what the child charges, since both cash checks take their limits from it.
    /// </summary>
    private const int Price = 1000; // the child's price

    [Fact]
    public void A_purchase_killed_at_any_moment_leaves_cash_and_flag_consistent()
    {
        string child = PreferenceCrashTests.FindChild();
        string host = PreferenceCrashTests.DotnetHost();
        // The fixed seed repeats the same line counts, from 1 to 24, though the exact instant of
        // each kill still varies.
        var rng = new Random(20261225);
        int boughtSeen = 0;
        for (int run = 0; run < 6; run++)
        {
            string dir = Path.Combine(Path.GetTempPath(), "cityhaul-purchase-" + Guid.NewGuid().ToString("N"));
            try
            {
                RunAndKill(host, child, dir, rng.Next(1, 25));
                using var store = FilePreferenceStore.Open(dir);
                // The default of -1 marks a missing key, so a store that lost its data fails the
                // check instead of passing as not bought.
                int flag = store.GetInt(PrefKeys.VehicleUnlocked(1), -1);
                int cash = store.GetInt(PrefKeys.Cash, -1);
                Assert.True(flag is 0 or 1, $"run {run}: flag {flag}");
                if (flag == 1)
                {
                    // With the flag set, a balance of 1000 or more means the price was never
                    // taken; with it clear, less than 1000 means it was taken for nothing.
                    boughtSeen++;
                    Assert.InRange(cash, 0, Price - 1); // paid
                }
                else
                {
                    Assert.True(cash >= Price, $"run {run}: cash {cash} taken without the vehicle");
                }
            }
            finally
            {
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
            }
        }
        // Without this, runs that were all killed before a purchase was saved would pass and prove
        // nothing.
        Assert.True(boughtSeen > 0, "no run left a purchase saved");
    }

    private static void RunAndKill(string host, string child, string dir, int lines)
    {
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(child);
        start.ArgumentList.Add("purchase");
        start.ArgumentList.Add(dir);
        using var process = Process.Start(start)!;
        // Drained in the background so that a full error pipe cannot block the child; the text
        // also goes into the failure message.
        var errors = process.StandardError.ReadToEndAsync();
        var reading = Task.Run(() =>
        {
            if (process.StandardOutput.ReadLine() != "ready") return false;
            // Only "written " lines count towards the limit, and a null line means the child ended
            // before it was killed.
            for (int seen = 0; seen < lines;)
            {
                var line = process.StandardOutput.ReadLine();
                if (line is null) return false;
                if (line.StartsWith("written ", StringComparison.Ordinal)) seen++;
            }
            return true;
        });
        bool ok;
        try
        {
            ok = reading.Wait(TimeSpan.FromSeconds(60)) && reading.Result;
        }
        finally
        {
            // Runs on success and on timeout alike. Waiting for the exit matters, because the
            // caller opens the same directory next.
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
        }
        Assert.True(ok, $"the child stopped early: {errors.Result}");
    }
}
