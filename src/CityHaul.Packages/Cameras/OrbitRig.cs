using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Input;
using CityHaul.Engine.UI;

namespace CityHaul.Packages.Cameras;

/// <summary>
/// A show camera that circles <see cref="Follow"/> at <see cref="Distance"/> and <see cref="Height"/>, looking at
/// <see cref="LookAt"/> (or at Follow): the menu's vehicle view. Dragging with the mouse (off the UI) turns it
/// round; left alone it drifts slowly round by itself. Runs in real time, so it turns in a paused menu too.
/// </summary>
public sealed class OrbitRig : Component
{
    public Transform? Follow { get; set; }
    public Transform? LookAt { get; set; }
    public float Distance { get; set; } = 7.5f;
    public float Height { get; set; } = 2.2f;
    /// <summary>Height above the look-at point's origin the camera aims at.</summary>
    public float LookHeight { get; set; } = 0.9f;
    /// <summary>Auto-orbit speed, degrees per second.</summary>
    public float AutoSpeed { get; set; } = 10f;
    /// <summary>Degrees per pixel of mouse drag.</summary>
    public float DragSensitivity { get; set; } = 0.3f;
    /// <summary>Seconds after a drag before the auto-orbit resumes.</summary>
    public float ResumeDelay { get; set; } = 2.5f;
    /// <summary>Current angle round the target in degrees (0 looks at the target's nose from in front).</summary>
    public float Angle { get; set; } = 35f;
    public float MinDistance { get; set; } = 3.5f;
    public float MaxDistance { get; set; } = 16f;

    private float _idle = float.MaxValue;
    private bool _dragging;

    public bool IsDragging => _dragging;

    protected override void LateUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        var input = Input;
        var ui = Runtime.GetSystem<UiSystem>();
        bool down = input.GetMouseButton(MouseButton.Left);
        if (input.GetMouseButtonDown(MouseButton.Left)) _dragging = ui == null || !ui.PointerOverUi;
        if (!down) _dragging = false;
        if (_dragging)
        {
            Angle += input.MouseDelta.X * DragSensitivity;
            _idle = 0f;
        }
        else
        {
            _idle += dt;
            if (_idle >= ResumeDelay) Angle += AutoSpeed * dt;
        }
        if (input.MouseWheel != 0f && (ui == null || !ui.PointerOverUi))
            Distance = Math.Clamp(Distance - input.MouseWheel * 0.6f, MinDistance, MaxDistance);
        Angle = MathUtil.Wrap360(Angle);
        Place();
    }

    /// <summary>Puts the camera at the current angle now.</summary>
    public void Place()
    {
        var follow = Follow;
        if (follow == null || follow.GameObject.IsDestroyed) return;
        var centre = follow.Position;
        float a = Angle * MathUtil.Deg2Rad;
        // Angle 0 is in front of the followed object's nose (its -z side), whatever way it faces.
        var nose = follow.Forward;
        float baseYaw = MathF.Atan2(nose.X, -nose.Z);
        float yaw = baseYaw + a;
        var offset = new Vector3(MathF.Sin(yaw), 0f, -MathF.Cos(yaw)) * Distance + Vector3.UnitY * Height;
        Transform.Position = centre + offset;
        var look = (LookAt != null && !LookAt.GameObject.IsDestroyed ? LookAt.Position : centre) + Vector3.UnitY * LookHeight;
        var dir = look - Transform.Position;
        if (dir.LengthSquared() > 1e-6f) Transform.Rotation = Engine.Transform.LookRotation(dir, Vector3.UnitY);
    }
}
