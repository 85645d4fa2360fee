using System.Globalization;
using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.UI;
using CityHaul.Game.App;

namespace CityHaul.Game.Menu;

/// <summary>
/// The seven-day login reward, checked once each time the menu starts. A claim is due 20 hours after the last
/// one; more than 28 hours after it the streak starts again at day 1; after day 7 it wraps to day 1.
/// <para>
/// The claim time is kept as UTC in the invariant round-trip form, so neither a change of the machine's culture
/// nor of its time zone changes how it reads. One claim per due check: the claim disables the day's button.
/// </para>
/// </summary>
public sealed class DailyReward : Component
{
    public const int Days = 6;
    public static readonly TimeSpan DueAfter = TimeSpan.FromHours(20);
    public static readonly TimeSpan StreakLostAfter = TimeSpan.FromHours(28);
    private static readonly int[] Amounts = [500, 700, 1000, 1500, 3000, 5500, 7000];

    private static readonly Color Collected = new(0f, 1f, 0f, 1f);
    private static readonly Color Offered = new(0f, 0f, 0f, 1f);

    public DailyRewardBtn[] dailyRewardBtns = [];
    public GameObject? dlRewardPanel;
    public Label? earnedCashText;
    public int cash;

    private bool _claimable;

    /// <summary>Amount paid for day index <paramref name="day"/>; 0 outside the week.</summary>
    public static int AmountFor(int day) => day >= 0 && day < Amounts.Length ? Amounts[day] : 0;

    /// <summary>A reward was offered at this menu start and not yet claimed.</summary>
    public bool IsClaimable => _claimable;

    protected override void Start() => CheckDailyReward();

    /// <summary>The stored day; anything outside 0…7 counts as 0 (7 stands only between the seventh claim and the next check).</summary>
    private int StoredDay
    {
        get
        {
            int d = Prefs.GetInt(PrefKeys.DailyRewardDay, 0);
            return d is >= 0 and <= Days + 1 ? d : 0;
        }
    }

    private DateTime Now => Runtime.Application.UtcNow();

    private void CheckDailyReward()
    {
        int d = StoredDay;
        if (!Prefs.HasKey(PrefKeys.DailyRewardTime))
        {
            for (int j = 0; j < dailyRewardBtns.Length; j++)
            {
                if (j < d) Look(j, LookKind.Collected);
                else if (j == d) Look(j, LookKind.Offered);
                else Look(j, LookKind.Locked);
            }
            GiveDailyReward();
            return;
        }

        for (int j = 0; j < dailyRewardBtns.Length; j++)
            Look(j, j < d ? LookKind.Collected : LookKind.Locked);

        if (!TryReadClaimTime(out var last))
        {
            // Unreadable: start the week again rather than never paying again.
            Prefs.SetInt(PrefKeys.DailyRewardDay, 0);
            for (int j = 0; j < dailyRewardBtns.Length; j++) Look(j, LookKind.Locked);
            GiveDailyReward();
            return;
        }
        var elapsed = Now - last;
        if (elapsed < DueAfter) return;
        if (elapsed > StreakLostAfter) Prefs.SetInt(PrefKeys.DailyRewardDay, 0);
        Log.Info("New day=> " + (StoredDay + 1).ToString(CultureInfo.InvariantCulture));
        GiveDailyReward();
    }

    private bool TryReadClaimTime(out DateTime utc)
    {
        string text = Prefs.GetString(PrefKeys.DailyRewardTime, "");
        if (DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var parsed))
        {
            utc = parsed.Kind == DateTimeKind.Local ? parsed.ToUniversalTime() : DateTime.SpecifyKind(parsed, DateTimeKind.Utc);
            return true;
        }
        Log.Warning("Daily reward claim time unreadable, starting the week again=> " + text);
        utc = default;
        return false;
    }

    private void GiveDailyReward()
    {
        if (StoredDay > Days)
        {
            Prefs.SetInt(PrefKeys.DailyRewardDay, 0);
            for (int j = 0; j < dailyRewardBtns.Length; j++) Look(j, LookKind.Locked);
        }
        dlRewardPanel?.SetActive(true);
        int d = StoredDay;
        if (d < dailyRewardBtns.Length)
        {
            Look(d, LookKind.Offered);
            var e = dailyRewardBtns[d];
            if (e.ClaimText != null) e.ClaimText.Text = "CLAIM";
        }
        _claimable = true;
    }

    /// <summary>Claims the offered day: pays it, marks it collected and stores the day and the time. Once per due check.</summary>
    public void UI_DR_DailyRewardBtn()
    {
        if (!_claimable) return;
        _claimable = false;
        int d = StoredDay;
        cash = AmountFor(d);
        Prefs.SetInt(PrefKeys.Cash, Prefs.GetInt(PrefKeys.Cash, 0) + cash);
        MenuParent.Instance?.UpdateGemsTrophy();
        if (earnedCashText != null) earnedCashText.Text = cash.ToString(CultureInfo.InvariantCulture) + " COINS";
        if (d >= 0 && d < dailyRewardBtns.Length) Look(d, LookKind.Collected);
        Prefs.SetInt(PrefKeys.DailyRewardDay, d + 1);
        Prefs.SetString(PrefKeys.DailyRewardTime, Now.ToUniversalTime().ToString("o", CultureInfo.InvariantCulture));
    }

    public void ClosePanel() => dlRewardPanel?.SetActive(false);

    private enum LookKind { Collected, Offered, Locked }

    private void Look(int j, LookKind look)
    {
        var e = dailyRewardBtns[j];
        switch (look)
        {
            case LookKind.Collected:
                e.claimPanel?.SetActive(true);
                e.lockedPanel?.SetActive(false);
                e.highlightImg?.SetActive(false);
                SetCaption(e, "CLAIMED", Collected);
                if (e.dayButton != null) e.dayButton.Interactable = false;
                break;
            case LookKind.Offered:
                e.claimPanel?.SetActive(true);
                e.lockedPanel?.SetActive(false);
                e.highlightImg?.SetActive(true);
                SetCaption(e, "Claim", Offered);
                if (e.dayButton != null) e.dayButton.Interactable = true;
                break;
            default:
                e.claimPanel?.SetActive(false);
                e.lockedPanel?.SetActive(true);
                e.highlightImg?.SetActive(false);
                if (e.dayButton != null) e.dayButton.Interactable = false;
                break;
        }
    }

    private static void SetCaption(DailyRewardBtn e, string text, Color color)
    {
        if (e.ClaimText == null) return;
        e.ClaimText.Text = text;
        e.ClaimText.Color = color;
    }
}
