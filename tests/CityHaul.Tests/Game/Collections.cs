namespace CityHaul.Tests.Game;

/// <summary>Tests that touch the game's static instances run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SingletonCollection
{
    public const string Name = "singletons";
}
