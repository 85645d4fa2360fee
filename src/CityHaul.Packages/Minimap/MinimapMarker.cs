using System.Numerics;
using CityHaul.Engine;

namespace CityHaul.Packages.Minimap;

public enum MarkerShape : byte { Dot, Square, Diamond, Triangle, Ring }

/// <summary>
/// A point of interest on the minimap: an object it follows, or a fixed place. Beyond the map's edge it sits
/// on the rim, pointing the way. Change its look at any time.
/// </summary>
public sealed class MinimapMarker
{
    internal MinimapMarker(Transform? target, Vector3 position, Color color, MarkerShape shape)
    {
        Target = target;
        Position = position;
        Color = color;
        Shape = shape;
    }

    /// <summary>The object followed; when null (or destroyed) the marker stays at <see cref="Position"/>.</summary>
    public Transform? Target { get; set; }

    /// <summary>World position used when there is no target.</summary>
    public Vector3 Position { get; set; }

    public Color Color { get; set; }
    public MarkerShape Shape { get; set; }

    /// <summary>Size across in canvas units.</summary>
    public float Size { get; set; } = 20f;

    /// <summary>Grows and shrinks a little, to draw the eye.</summary>
    public bool Pulse { get; set; }

    /// <summary>Sits on the rim when outside the map; otherwise it is simply not drawn there.</summary>
    public bool ClampToRim { get; set; } = true;

    public bool Visible { get; set; } = true;

    /// <summary>False once removed from its minimap.</summary>
    public bool Attached { get; internal set; } = true;

    /// <summary>The marked place now, or null when it follows an object that is gone or switched off.</summary>
    public Vector3? WorldPosition
    {
        get
        {
            var t = Target;
            if (t == null) return Position;
            if (t.GameObject.IsDestroyed || !t.GameObject.ActiveInHierarchy) return null;
            return t.Position;
        }
    }
}
