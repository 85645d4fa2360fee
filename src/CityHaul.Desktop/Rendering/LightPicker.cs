using System.Numerics;
using CityHaul.Engine.Rendering;

namespace CityHaul.Desktop.Rendering;

/// <summary>
/// Chooses the spot lights the lit program shades this frame: those whose reach is in view, nearest the camera
/// first, at most a fixed number; their colours carry intensity and the sky's light strength. No allocation.
/// </summary>
internal sealed class LightPicker(int capacity)
{
    public readonly Vector4[] PositionRange = new Vector4[capacity];
    public readonly Vector4[] DirectionCone = new Vector4[capacity];
    public readonly Vector3[] Color = new Vector3[capacity];
    private readonly float[] _distanceSq = new float[capacity];

    public int Count { get; private set; }

    public void Pick(RenderSettings rs, Vector3 camera, Frustum frustum)
    {
        Count = 0;
        float strength = rs.LocalLightStrength;
        if (strength <= 0f) return;
        var lights = rs.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (light.Range <= 0f || light.Intensity <= 0f) continue;
            var t = light.Transform;
            var position = t.Position;
            var reach = new Vector3(light.Range);
            if (!frustum.Intersects(position - reach, position + reach)) continue;
            float d = Vector3.DistanceSquared(position, camera);
            int slot = Count;
            if (slot == PositionRange.Length)
            {
                if (d >= _distanceSq[slot - 1]) continue;
                slot--; // the farthest kept light gives way
            }
            else Count++;
            // Insertion keeps the list sorted nearest first.
            while (slot > 0 && _distanceSq[slot - 1] > d)
            {
                _distanceSq[slot] = _distanceSq[slot - 1];
                PositionRange[slot] = PositionRange[slot - 1];
                DirectionCone[slot] = DirectionCone[slot - 1];
                Color[slot] = Color[slot - 1];
                slot--;
            }
            float halfAngle = Math.Clamp(light.Angle, 1f, 179f) * 0.5f * (MathF.PI / 180f);
            _distanceSq[slot] = d;
            PositionRange[slot] = new Vector4(position, light.Range);
            DirectionCone[slot] = new Vector4(t.Forward, MathF.Cos(halfAngle));
            Color[slot] = new Vector3(light.Color.R, light.Color.G, light.Color.B) * (light.Intensity * strength);
        }
    }
}
