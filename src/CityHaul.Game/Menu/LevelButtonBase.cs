using CityHaul.Engine;
using CityHaul.Engine.UI;

namespace CityHaul.Game.Menu;

/// <summary>One level's button in a level list: its lock overlay, its highlight, and the click that picks it.</summary>
public abstract class LevelButtonBase : Component
{
    public int Id;
    public GameObject? lockParent;
    public GameObject? shine;
    /// <summary>The list this button belongs to.</summary>
    public LevelListBase? list;

    protected override void OnEnable()
    {
        var button = GetComponent<Button>();
        if (button == null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(LoadSelectedLevel);
    }

    public void LoadSelectedLevel() => list?.LoadLevel(Id);
}
