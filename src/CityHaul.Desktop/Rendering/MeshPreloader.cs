using CityHaul.Engine;

namespace CityHaul.Desktop.Rendering;

/// <summary>
/// While a scene warms up after its load, hands its meshes to the GPU a time slice per frame, so the first
/// frame that draws the new scene does not upload them all at once.
/// </summary>
internal sealed class MeshPreloader(Runtime runtime, SceneRenderer renderer) : RuntimeSystem
{
    public override float WarmUp(TimeSpan budget) => renderer.Preload(runtime.Render.Renderers, budget);
}
