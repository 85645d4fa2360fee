using System.Collections;
using CityHaul.Engine;

namespace CityHaul.Game.App;

/// <summary>
/// The scene-loading routine shared by the menu and both result screens: show the loading panel,
/// load the scene asynchronously and, where there is a bar, show progress ÷ 0.9 each frame until done.
/// It does not touch the time scale; callers leaving a paused game reset it first.
/// </summary>
public static class SceneLoader
{
    public static IEnumerator LoadContent(Runtime runtime, GameObject? loadingPanel, Action<float>? showProgress, int id)
    {
        loadingPanel?.SetActive(true);
        var load = runtime.Scenes.LoadSceneAsync(id);
        while (!load.IsDone)
        {
            showProgress?.Invoke(Math.Clamp(load.Progress / 0.9f, 0f, 1f));
            yield return null;
        }
    }
}
