using System.Globalization;
using CityHaul.Engine;
using CityHaul.Game.Gameplay.Levels;

namespace CityHaul.Game.Gameplay.City;

/// <summary>A timed level's countdown in game time: shows minutes and seconds, and fails the level once at zero.</summary>
public sealed class LevelTimer : Component
{
    public float totalTime = 60f;
    public bool isFalse;

    private float _shown = float.NaN;

    protected override void Update()
    {
        var live = LiveLevel.Of(Runtime).Screen;
        if (live?.HasResult == true) return;
        totalTime -= Time.DeltaTime;
        // The live scene's screen, city or off-road: a run started straight into a scene fails on its own
        // screen whatever the stored mode says.
        var screen = live;
        if (totalTime <= 0f && !isFalse)
        {
            isFalse = true;
            screen?.LevelFailed();
        }
        if (totalTime > 0f && !isFalse)
        {
            var label = screen?.TimerText;
            // The text only changes once a second; build it only then.
            float whole = MathF.Floor(totalTime);
            if (label != null && (whole != _shown || label.Text.Length == 0))
            {
                _shown = whole;
                label.Text = Shown(totalTime);
            }
        }
    }

    // Every second the clock will show is made as it starts: counting down then costs nothing.
    protected override void Start()
    {
        int top = Math.Min(Texts.Length - 1, (int)MathF.Floor(totalTime));
        for (int s = 0; s <= top; s++) Texts[s] ??= FormatTime(s);
    }

    // The texts of whole seconds, made once each.
    private static readonly string?[] Texts = new string?[100 * 60];

    private static string Shown(float t)
    {
        int whole = (int)MathF.Floor(t);
        if (whole < 0 || whole >= Texts.Length) return FormatTime(t);
        return Texts[whole] ??= FormatTime(whole);
    }

    public static string FormatTime(float timeInSeconds)
    {
        int minutes = (int)MathF.Floor(timeInSeconds / 60f);
        int seconds = (int)MathF.Floor(timeInSeconds % 60f);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
    }
}
