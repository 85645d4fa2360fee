namespace CityHaul.Engine;

/// <summary>Something kept in step with a transform's world pose without polling it every frame.</summary>
internal interface ITransformWatcher
{
    /// <summary>The transform or one of its parents moved; called from the setter, so only take note here.</summary>
    void TransformMoved();
}
