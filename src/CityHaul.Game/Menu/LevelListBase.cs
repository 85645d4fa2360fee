using System.Collections;
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.UI;

namespace CityHaul.Game.Menu;

/// <summary>
/// A mode's level list: one button per level in a horizontal scroll view. On the first frame of a menu visit it
/// unlocks the buttons up to the stored unlocked level, highlights that one and slides the list to it. The city
/// and off-road lists differ only in their keys and their panel (<see cref="LevelHandler"/>,
/// <see cref="TransportLevelHandler"/>).
/// </summary>
public abstract class LevelListBase : Component
{
    /// <summary>Where the slide leaves the target button: this far right of the view's left edge.</summary>
    public const float SlideMargin = 200f;

    public int unlockedLevels;
    public List<Button> Level_Buttons = [];
    /// <summary>Slide parameter added per frame; at or below 0 the list jumps straight to the target.</summary>
    public float moverSpeed = 0.05f;
    public ScrollView? levels_SCroll;
    public RectTransform? scrollView_content;
    public RectTransform? Target;

    /// <summary>The stored highest unlocked level of this mode.</summary>
    protected abstract int StoredUnlocked { get; }

    /// <summary>Stores the level to play next in this mode.</summary>
    protected abstract void StoreChosen(int level);

    /// <summary>This list's own panel.</summary>
    protected abstract GameObject? OwnPanel { get; }

    /// <summary>The number of levels this mode has (the list has one button each).</summary>
    public int LevelCount => Level_Buttons.Count;

    /// <summary>The unlocked index as a button index: a stored value past either end of the list is pulled back in.</summary>
    public int UnlockedButton => LevelCount == 0 ? -1 : Math.Clamp(unlockedLevels, 0, LevelCount - 1);

    private Routine? _slide;

    /// <summary>The running slide, if any (a slide that snapped at once is not running).</summary>
    public Routine? Slide => _slide is { IsDone: false } ? _slide : null;

    protected override void OnEnable()
    {
        unlockedLevels = StoredUnlocked;
        MenuParent.Instance?.TakeBackButton(BackButtonFunction, CurrentMode.LevelSelection);
        int target = UnlockedButton;
        Target = target >= 0 ? Level_Buttons[target].RectTransform : null;
    }

    protected override void Start()
    {
        int top = UnlockedButton;
        if (top < 0) return;
        for (int i = 0; i <= top; i++)
        {
            Level_Buttons[i].Interactable = true;
            var sel = Level_Buttons[i].GetComponent<LevelButtonBase>();
            sel?.lockParent?.SetActive(false);
        }
        Level_Buttons[top].GetComponent<LevelButtonBase>()?.shine?.SetActive(true);
        if (levels_SCroll != null && scrollView_content != null && Target != null) SnapToX(levels_SCroll, scrollView_content, Target);
    }

    /// <summary>Slides the list so that <paramref name="targetRect"/> comes to rest <see cref="SlideMargin"/> from the view's left edge.</summary>
    public void SnapToX(ScrollView scrollRect, RectTransform srContent, RectTransform targetRect)
    {
        scrollRect.RectTransform.ForceUpdateLayout();
        // The target's left edge measured inside the content, in the view's units.
        float targetX = targetRect.Rect.X - srContent.Rect.X;
        var destination = new Vector2(targetX - SlideMargin, scrollRect.ScrollPosition.Y);
        if (Slide != null) StopRoutine(_slide);
        _slide = StartRoutine(Mover(scrollRect, destination));
    }

    /// <summary>
    /// The slide: linear in frames, the parameter growing by <see cref="moverSpeed"/> a frame. It always ends on
    /// the destination, even when the steps do not land on exactly 1.
    /// </summary>
    internal IEnumerator Mover(ScrollView scroll, Vector2 destination)
    {
        var start = scroll.ScrollPosition;
        float t = 0f;
        while (moverSpeed > 0f && t <= 1f)
        {
            scroll.ScrollPosition = Vector2.Lerp(start, destination, Math.Clamp(t, 0f, 1f));
            yield return null;
            t += moverSpeed;
        }
        // Steps that jump past 1 would stop short of the target: finish on it.
        scroll.ScrollPosition = destination;
    }

    /// <summary>Plays the highest unlocked level.</summary>
    public void playLevel()
    {
        int stored = StoredUnlocked;
        if (stored >= LevelCount) return;
        LoadLevel(Math.Max(0, unlockedLevels));
    }

    /// <summary>Stores <paramref name="level"/> as this mode's next level and opens the vehicle screen.</summary>
    public void LoadLevel(int level)
    {
        StoreChosen(level);
        MenuParent.Instance?.VehicleSelection_Panel?.SetActive(true);
        OwnPanel?.SetActive(false);
    }

    public void BackButtonFunction()
    {
        MenuParent.Instance?.ModeSelection_panel?.SetActive(true);
        OwnPanel?.SetActive(false);
    }
}
