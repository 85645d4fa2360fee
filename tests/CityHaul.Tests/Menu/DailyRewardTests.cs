/*
 * Tests which day of the seven-day reward the menu offers, what a claim pays and what it stores.
 * Visit opens the menu a chosen number of hours after a fixed claim time, using a stored day and
 * stamp; the tests then press the reward button and read the store and labels. A claim becomes due
 * after 20 hours and keeps the streak up to 28 hours, after which day one is offered again. The
 * stored day is the number of the last day claimed, so it doubles as the zero-based index of the
 * next one.
 */
using System.Globalization;
using CityHaul.Engine.Diagnostics;
using CityHaul.Game.App;
using CityHaul.Game.Menu;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.Menu;

/// <summary>The daily reward on a clock the test sets: due times, the streak, the week's wrap, one claim per visit.</summary>
[Collection(SingletonCollection.Name)]
public sealed class DailyRewardTests
{
    private static readonly DateTime Claimed = new(2026, 12, 20, 8, 30, 0, DateTimeKind.Utc);

    /// <summary>
    /// The round-trip format with the invariant culture keeps the full precision and the UTC mark,
    /// so the text can be compared exactly with what the game stores.
    /// </summary>
    private static string Stamp(DateTime utc) => utc.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>The menu entered <paramref name="hoursLater"/> after a claim that left <paramref name="storedDay"/> stored.</summary>
    private static MenuFixture Visit(int storedDay, double hoursLater, int cash = 0, string? stamp = null)
    {
        // The values go into the store before the menu exists, since the reward is worked out as
        // the menu is entered. A given stamp replaces the normal one, which lets a test store
        // unreadable text.
        var m = new MenuFixture(s =>
        {
            s.SetInt(PrefKeys.DailyRewardDay, storedDay);
            s.SetString(PrefKeys.DailyRewardTime, stamp ?? Stamp(Claimed));
            s.SetInt(PrefKeys.Cash, cash);
        }, now: Claimed.AddHours(hoursLater));
        return m;
    }

    /// <summary>
    /// Offered is a button index: stored day 1 means that day 1 is claimed, so index 1, the second
    /// day, is next and pays 700. Stored day 7 has no next index and wraps to 0.
    /// </summary>
    [Theory]
    //          stored day, hours, offered day (-1 none), pays
    [InlineData(1, 19.0, -1, 0)]
    [InlineData(1, 19.99, -1, 0)]
    [InlineData(1, 20.0, 1, 700)]
    [InlineData(3, 28.0, 3, 1500)]          // exactly 28 h keeps the streak
    [InlineData(3, 28.0 + 1 / 60.0, 0, 500)] // a minute more: back to day 1
    [InlineData(6, 21.0, 6, 7000)]
    [InlineData(7, 21.0, 0, 500)]           // after day 7: day 1 again
    [InlineData(2, -2.0, -1, 0)]            // clock put back: nothing until it passes the claim by 20 h
    [InlineData(9, 21.0, 0, 500)]           // a stored day outside 0…7 counts as 0
    [InlineData(-4, 21.0, 0, 500)]
    public void Due_check_and_claim(int storedDay, double hours, int offered, int pays)
    {
        using var m = Visit(storedDay, hours, cash: 100);
        var r = m.Reward;
        Assert.Equal(offered >= 0, r.dlRewardPanel!.ActiveSelf);
        // Exactly the offered button can be pressed; with -1 no index matches, so all seven must
        // be off.
        for (int d = 0; d < 7; d++)
            Assert.Equal(d == offered, r.dailyRewardBtns[d].dayButton!.Interactable);
        if (offered < 0)
        {
            // Calling the claim method directly goes past the disabled buttons and must still pay
            // nothing when no day is due.
            r.UI_DR_DailyRewardBtn();
            Assert.Equal(100, m.Store.GetInt(PrefKeys.Cash));
            return;
        }
        m.Click(r.dailyRewardBtns[offered].dayButton!);
        Assert.Equal(100 + pays, m.Store.GetInt(PrefKeys.Cash));
        Assert.Equal((100 + pays).ToString(CultureInfo.InvariantCulture), m.Mp.OwnCashText_obj!.Text);
        Assert.Equal(pays + " COINS", r.earnedCashText!.Text);
        // Claiming index 6 stores 7, and the wrap back to day one is left to the next visit.
        Assert.Equal(offered + 1, m.Store.GetInt(PrefKeys.DailyRewardDay));
        Assert.Equal("CLAIMED", r.dailyRewardBtns[offered].ClaimText!.Text);
        // The stamp is the time of this claim, so the next 20 hours count from here and not from
        // the earlier claim.
        Assert.Equal(Stamp(m.Now), m.Store.GetString(PrefKeys.DailyRewardTime));
    }

    [Fact]
    public void First_run_offers_day_one_and_a_second_press_in_the_visit_pays_nothing()
    {
        using var m = new MenuFixture();
        var r = m.Reward;
        Assert.True(r.dlRewardPanel!.ActiveSelf);
        Assert.Equal("CLAIM", r.dailyRewardBtns[0].ClaimText!.Text);
        // Days two to seven show their lock panel while day one is on offer.
        Assert.All(r.dailyRewardBtns.Skip(1), d => Assert.True(d.lockedPanel!.ActiveSelf));
        var day1 = r.dailyRewardBtns[0].dayButton!;
        m.Click(day1);
        m.Click(day1);
        // The third attempt skips the button, so the claim method itself must refuse it, not just
        // the disabled button.
        r.UI_DR_DailyRewardBtn();
        Assert.Equal(500, m.Store.GetInt(PrefKeys.Cash));
        Assert.Equal(1, m.Store.GetInt(PrefKeys.DailyRewardDay));
        Assert.False(day1.Interactable);
    }

    [Fact]
    public void Seven_days_in_a_row_pay_the_week_and_wrap()
    {
        using var m = new MenuFixture();
        int[] week = [500, 700, 1000, 1500, 3000, 5500, 7000];
        int total = 0;
        // Eight visits: the first seven pay 19200 in all, and the eighth uses week[0] and brings
        // the total to 19700.
        for (int day = 0; day < 8; day++)
        {
            if (day > 0)
            {
                // 22 hours lies between the 20 needed for a claim and the 28 that break the
                // streak.
                m.Now = m.Now.AddHours(22);
                // The scene is loaded again because a visit allows one claim; the reward object is
                // then fetched anew inside the loop.
                m.Rt.Scenes.LoadScene(SceneIndex.Menu);
                m.Frames(2);
            }
            var r = m.Reward;
            int expect = week[day % 7];
            Assert.True(r.dailyRewardBtns[day % 7].dayButton!.Interactable, $"day {day + 1}");
            r.UI_DR_DailyRewardBtn();
            total += expect;
            Assert.Equal(total, m.Store.GetInt(PrefKeys.Cash));
        }
        Assert.Equal(1, m.Store.GetInt(PrefKeys.DailyRewardDay));
    }

    /// <summary>
    /// The pairs differ in date order, separators and, for ar-SA, the default calendar, so a stamp
    /// written or parsed with the current culture would be likely to fail.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "en-US")]
    [InlineData("en-US", "ja-JP")]
    [InlineData("ar-SA", "fr-FR")]
    public void A_claim_time_written_under_one_culture_reads_the_same_under_another(string written, string read)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(written);
            using var first = new MenuFixture();
            first.Reward.UI_DR_DailyRewardBtn();
            string stamp = first.Store.GetString(PrefKeys.DailyRewardTime);

            CultureInfo.CurrentCulture = new CultureInfo(read);
            // Just the stamp and the day are carried over to the new menu. At 19 hours nothing may
            // be offered and at 20 hours day two must be, so an error of an hour in either
            // direction would be seen in one of the two checks.
            using var early = new MenuFixture(s => { s.SetInt(PrefKeys.DailyRewardDay, 1); s.SetString(PrefKeys.DailyRewardTime, stamp); }, now: first.Now.AddHours(19));
            Assert.False(early.Reward.dlRewardPanel!.ActiveSelf);
            using var due = new MenuFixture(s => { s.SetInt(PrefKeys.DailyRewardDay, 1); s.SetString(PrefKeys.DailyRewardTime, stamp); }, now: first.Now.AddHours(20));
            Assert.True(due.Reward.dailyRewardBtns[1].dayButton!.Interactable);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Theory]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData("12/24/2026 10:00:00 AM")] // the old local-culture form
    [InlineData("2026-13-45T99:00:00Z")]
    public void An_unreadable_claim_time_logs_one_line_and_offers_day_one(string garbage)
    {
        var lines = new List<string>();
        var sink = new CollectingSink(lines);
        // The sink is added before the menu is built, because the unreadable time is logged while
        // the menu starts.
        Log.AddSink(sink);
        try
        {
            // Zero hours have passed, so a readable stamp would offer nothing. The stored day 4 is
            // dropped as well: day one is offered and pays 500.
            using var m = Visit(4, 0, stamp: garbage);
            Assert.True(m.Reward.dlRewardPanel!.ActiveSelf);
            Assert.True(m.Reward.dailyRewardBtns[0].dayButton!.Interactable);
            Assert.Single(lines, l => l.Contains("claim time unreadable"));
            m.Reward.UI_DR_DailyRewardBtn();
            Assert.Equal(500, m.Store.GetInt(PrefKeys.Cash));
        }
        finally { Log.RemoveSink(sink); }
    }

    private sealed class CollectingSink(List<string> lines) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            // The lock keeps the list whole if messages arrive from more than one thread.
            lock (lines) lines.Add(message);
        }
    }

    [Fact]
    public void Amounts_outside_the_week_are_nothing()
    {
        // Valid indexes run from 0 to 6, so -1 and 7 are the nearest values outside on both sides.
        Assert.Equal(0, DailyReward.AmountFor(-1));
        Assert.Equal(0, DailyReward.AmountFor(7));
    }
}
