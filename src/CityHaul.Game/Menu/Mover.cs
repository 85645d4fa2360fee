using System.Collections;
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.UI;

namespace CityHaul.Game.Menu;

/// <summary>
/// Slides its images one after another from a start point to its own place, pauses after each, and starts over.
/// Positions are anchored positions in the images' shared parent; the start point takes only the first image's x.
/// Runs on scaled time, so it stands still while the game is paused.
/// </summary>
public sealed class Mover : UiElement
{
    public RectTransform[] images = [];
    public float moveDuration = 1f;
    public float delayBetweenMoves = 1f;
    public bool keepRepeating = true;
    private Vector2 startPos;

    public Vector2 StartPos => startPos;

    protected override void OnEnable()
    {
        if (images.Length == 0) return;
        startPos = new Vector2(images[0].AnchoredPosition.X, 0f);
        StartRoutine(Run());
    }

    private IEnumerator Run()
    {
        // Kept across rounds: the menu's movers run as long as the menu shows.
        WaitForSeconds? pause = null;
        while (keepRepeating)
        {
            foreach (var image in images)
            {
                var end = RectTransform.AnchoredPosition;
                float elapsed = 0f;
                while (elapsed < moveDuration)
                {
                    image.AnchoredPosition = Vector2.Lerp(startPos, end, Math.Clamp(elapsed / moveDuration, 0f, 1f));
                    elapsed += Time.DeltaTime;
                    yield return null;
                }
                image.AnchoredPosition = end;
                // A zero move and pause would spin without ever giving the frame back.
                if (delayBetweenMoves > 0f)
                {
                    if (pause is null || pause.Seconds != delayBetweenMoves) pause = new WaitForSeconds(delayBetweenMoves);
                    yield return pause;
                }
                else yield return null;
            }
            var here = RectTransform.AnchoredPosition;
            foreach (var image in images)
                if (Vector2.DistanceSquared(image.AnchoredPosition, here) < 9.9999994e-11f) image.AnchoredPosition = startPos;
        }
    }
}
