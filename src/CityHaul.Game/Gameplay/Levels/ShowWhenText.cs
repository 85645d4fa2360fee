using CityHaul.Engine;
using CityHaul.Engine.UI;

namespace CityHaul.Game.Gameplay.Levels;

/// <summary>Shows an object only while a label has text (the timer's box on untimed levels stays away).</summary>
public sealed class ShowWhenText : Component
{
    public Label? label;
    public GameObject? target;

    protected override void LateUpdate()
    {
        bool show = label != null && label.Text.Length > 0;
        if (target != null && target.ActiveSelf != show) target.SetActive(show);
    }
}
