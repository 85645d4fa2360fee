using System.Globalization;
using CityHaul.Engine;
using CityHaul.Engine.UI;
using CityHaul.Game.App;

namespace CityHaul.Game.Gameplay.City;

/// <summary>A timed level's countdown in game time: shows minutes and seconds, and fails the level once at zero.</summary>
public sealed class LevelTimer : Component
{
    public float totalTime = 60f;
    public bool isFalse;

    /// <summary>The off-road screen controller's label and failure, once that scene exists.</summary>
    public static Func<Label?>? OffRoadTimerText;
    public static Action? OffRoadLevelFailed;

    private float _shown = float.NaN;
    // Every text the countdown will show, made before it starts, so the running level allocates nothing.
    private string[] _texts = [];

    protected override void Start()
    {
        int count = (int)Math.Clamp(MathF.Ceiling(totalTime) + 1f, 0f, 100f * 60f);
        _texts = new string[count];
        for (int i = 0; i < count; i++) _texts[i] = FormatTime(i);
    }

    protected override void Update()
    {
        totalTime -= Time.DeltaTime;
        int mode = Prefs.GetInt(PrefKeys.SelectedMode, 0);
        if (totalTime <= 0f && !isFalse)
        {
            isFalse = true;
            if (mode == PrefKeys.ModeCity) UiManager.instance?.LevelFailed();
            else if (mode == PrefKeys.ModeOffRoad) OffRoadLevelFailed?.Invoke();
        }
        if (totalTime > 0f && !isFalse)
        {
            var label = mode == PrefKeys.ModeCity ? UiManager.instance?.TimerText
                : mode == PrefKeys.ModeOffRoad ? OffRoadTimerText?.Invoke() : null;
            // The text only changes once a second; build it only then.
            float whole = MathF.Floor(totalTime);
            if (label != null && (whole != _shown || label.Text.Length == 0))
            {
                _shown = whole;
                label.Text = whole >= 0f && whole < _texts.Length ? _texts[(int)whole] : FormatTime(totalTime);
            }
        }
    }

    public static string FormatTime(float timeInSeconds)
    {
        int minutes = (int)MathF.Floor(timeInSeconds / 60f);
        int seconds = (int)MathF.Floor(timeInSeconds % 60f);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
    }
}
