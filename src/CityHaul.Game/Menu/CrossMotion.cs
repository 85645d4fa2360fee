using System.Collections;
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;
using CityHaul.Engine.UI;

namespace CityHaul.Game.Menu;

/// <summary>
/// Brings its buttons in one after another, once per scene start: each from the start marker to this element's
/// place, easing in as it closes. A button already at its place, or a speed of 0 or less, snaps there at once.
/// </summary>
public sealed class CrossMotion : UiElement
{
    public RectTransform[] crossmotionButton = [];
    public RectTransform? startPos;
    public float speed = 1500f;

    /// <summary>The motion has placed every button.</summary>
    public bool Finished { get; private set; }

    protected override void Start()
    {
        if (startPos != null)
            foreach (var b in crossmotionButton) b.AnchoredPosition = startPos.AnchoredPosition;
        StartRoutine(Run());
    }

    private IEnumerator Run()
    {
        var target = RectTransform.AnchoredPosition;
        foreach (var button in crossmotionButton)
        {
            float journey = Vector2.Distance(button.AnchoredPosition, target);
            if (journey <= 0f || speed <= 0f)
            {
                button.AnchoredPosition = target;
                continue;
            }
            double t0 = Time.Time;
            while (true)
            {
                float fraction = (float)(Time.Time - t0) * speed / journey;
                // From where it is now, not from the start: it closes in faster and faster.
                button.AnchoredPosition = Vector2.Lerp(button.AnchoredPosition, target, Math.Clamp(fraction, 0f, 1f));
                if (fraction >= 1f) break;
                yield return null;
            }
            yield return new WaitForSeconds(0.5f);
        }
        Log.Info("All images moved");
        Finished = true;
    }
}
