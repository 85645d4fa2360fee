using CityHaul.Engine;

namespace CityHaul.Game.App;

/// <summary>
/// The rule every long-lived service follows when its component is created: the first copy publishes
/// itself and survives scene loads; a later copy destroys its own whole object at once, before any of
/// its components does anything more.
/// </summary>
public static class PersistentService
{
    /// <summary>
    /// Claims <paramref name="instance"/> for <paramref name="self"/>. Returns false when another live copy
    /// already holds it; the caller then stops, its object being gone.
    /// </summary>
    public static bool Claim<T>(T self, ref T? instance) where T : Component
    {
        if (instance != null && instance != self && IsLive(instance, self))
        {
            self.GameObject.Destroy();
            return false;
        }
        instance = self;
        self.DontDestroyOnLoad();
        return true;
    }

    /// <summary>A copy left behind by an ended runtime (a previous test or run) does not count.</summary>
    private static bool IsLive(Component held, Component self) =>
        !held.GameObject.IsDestroyed && held.Runtime == self.Runtime;
}
