namespace CityHaul.Engine.Rendering;

/// <summary>Draws a mesh at its object's transform while live.</summary>
public sealed class MeshRenderer : Component, ITransformWatcher
{
    private Mesh? _mesh;
    private bool _blobShadow;
    private float _blobShadowRadius = 1f;

    public Mesh? Mesh
    {
        get => _mesh;
        set { _mesh = value; Moved(); }
    }

    public Material? Material { get; set; }

    /// <summary>Draws a soft dark disc under the object (cheap shadow).</summary>
    public bool BlobShadow
    {
        get => _blobShadow;
        set { _blobShadow = value; Moved(); }
    }

    public float BlobShadowRadius
    {
        get => _blobShadowRadius;
        set { _blobShadowRadius = value; Moved(); }
    }

    /// <summary>Beyond this distance from the camera the mesh is not drawn (small detail); 0 draws it at any distance.</summary>
    public float CullDistance { get; set; }

    /// <summary>Opaque surfaces draw in rising order, nearest first within one order; decals over a surface take a higher one.</summary>
    public int DrawOrder { get; set; }

    /// <summary>A cheaper mesh drawn in place of <see cref="Mesh"/> once the bounds are farther than <see cref="FarDistance"/>.</summary>
    public Mesh? FarMesh { get; set; }
    public float FarDistance { get; set; }

    // The renderer index's bookkeeping (see RendererIndex): where this renderer is filed.
    internal bool InIndex;
    internal bool IndexPending;
    /// <summary>Has moved since it was first filed: kept on the index's list of movers, even across a disable.</summary>
    internal bool IndexMoves;
    internal bool IndexLarge;
    internal int IndexStamp;
    internal int IndexMeshVersion;
    internal int IndexX0, IndexX1, IndexZ0, IndexZ1;
    internal System.Numerics.Vector3 IndexMin, IndexMax;

    /// <summary>Its bounds may have changed: the index files it again.</summary>
    private void Moved(bool transformMoved = false)
    {
        if (InIndex) Runtime.Render.Index.MarkMoved(this, transformMoved);
    }

    void ITransformWatcher.TransformMoved() => Moved(transformMoved: true);

    protected internal override void OnEnable()
    {
        Runtime.Render.RenderersList.Add(this);
        Runtime.Render.Index.Add(this);
    }

    protected internal override void OnDisable()
    {
        Runtime.Render.RenderersList.Remove(this);
        Runtime.Render.Index.Remove(this);
    }
}

/// <summary>A view into the world; the enabled camera with the highest depth draws.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 1000f;
    public float Depth { get; set; }

    protected internal override void OnEnable() => Runtime.Render.CamerasList.Add(this);
    protected internal override void OnDisable() => Runtime.Render.CamerasList.Remove(this);
}
