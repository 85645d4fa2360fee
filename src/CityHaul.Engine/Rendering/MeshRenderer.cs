namespace CityHaul.Engine.Rendering;

/// <summary>Draws a mesh at its object's transform while live.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }
    /// <summary>Draws a soft dark disc under the object (cheap shadow).</summary>
    public bool BlobShadow { get; set; }
    public float BlobShadowRadius { get; set; } = 1f;

    /// <summary>Beyond this distance from the camera the mesh is not drawn (small detail); 0 draws it at any distance.</summary>
    public float CullDistance { get; set; }

    /// <summary>Opaque surfaces draw in rising order, nearest first within one order; decals over a surface take a higher one.</summary>
    public int DrawOrder { get; set; }

    /// <summary>A cheaper mesh drawn in place of <see cref="Mesh"/> once the bounds are farther than <see cref="FarDistance"/>.</summary>
    public Mesh? FarMesh { get; set; }
    public float FarDistance { get; set; }

    protected internal override void OnEnable() => Runtime.Render.RenderersList.Add(this);
    protected internal override void OnDisable() => Runtime.Render.RenderersList.Remove(this);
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
