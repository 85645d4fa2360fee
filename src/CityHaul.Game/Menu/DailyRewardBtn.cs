using CityHaul.Engine;
using CityHaul.Engine.UI;

namespace CityHaul.Game.Menu;

/// <summary>One day of the daily reward panel: its face, lock, highlight, caption and button.</summary>
public sealed class DailyRewardBtn
{
    public Label? ClaimText;
    public GameObject? claimPanel;
    public GameObject? lockedPanel;
    public GameObject? highlightImg;
    public Button? dayButton;
}
