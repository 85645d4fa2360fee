using CityHaul.Engine;

namespace CityHaul.Game.Gameplay.Levels;

/// <summary>The objective line under the level badge; one per city scene.</summary>
public sealed class ObjectiveBoard : Component
{
    public CityHaul.Engine.UI.Label? label;
    public static ObjectiveBoard? Current;

    protected override void Awake() => Current = this;

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    public static void Show(Runtime runtime, string text)
    {
        if (Current?.label != null && Current.Runtime == runtime) Current.label.Text = text;
    }
}
