namespace CityHaul.Game.Feedback;

/// <summary>The named effects the audio service plays (stored as their numbers).</summary>
public enum SfxName
{
    BtnClick = 0,
    Lose = 1,
    Win = 2,
    GunAttack = 3,
}
