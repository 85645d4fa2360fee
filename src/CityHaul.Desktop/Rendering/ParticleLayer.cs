/*
 * Turns live particle effects into rlgl batch geometry, rebuilt on each draw. DrawWorld chooses a
 * routine by the effect's look; each routine moves particles into the world with the effect's
 * render matrix, tints them towards the fog and emits vertices. One Fog value, built per call from
 * the render settings and eye position, serves them all. The constructor uploads the dot texture,
 * so the window's graphics context must exist by then, and Dispose releases it.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Effects;
using Raylib_cs;
using EngineColor = CityHaul.Engine.Color;

namespace CityHaul.Desktop.Rendering;

/// <summary>
/// Draws the live particle effects listed by the runtime's <see cref="EffectsSystem"/>: soft camera-facing
/// dots, rain streaks along the velocity, and small spinning leaves. Unlit, blended, faded into the fog.
/// </summary>
public sealed class ParticleLayer : IWorldLayer, IDisposable
{
    private const float StreakSeconds = 0.04f; // how much of its motion a streak shows

    private readonly Runtime _runtime;
    private readonly EffectsSystem _effects;
    private Texture2D _dot;

    public ParticleLayer(Runtime runtime, EffectsSystem effects)
    {
        _runtime = runtime;
        _effects = effects;
        // White at the centre running out to transparent at the rim gives the soft edge. The image
        // is only needed until its pixels are uploaded.
        var image = Raylib.GenImageGradientRadial(64, 64, 0f, Raylib_cs.Color.White, Raylib_cs.Color.Blank);
        _dot = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
    }

    public void DrawWorld(in RenderView view)
    {
        var effects = _effects.Effects;
        if (effects.Count == 0) return;
        var rs = _runtime.Render;
        var fog = new Fog(ShaderFiles.Rgb(rs.FogColor), rs.FogStart, rs.FogEnd, view.Position);

        // Flushes what is already queued, so earlier geometry is drawn under the culling state it
        // expects. Culling goes off because leaves turn either side to the camera.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            if (e.Count == 0) continue;
            var m = e.RenderMatrix;
            switch (e.Look)
            {
                case ParticleLook.Streak: DrawStreaks(e, m, fog); break;
                case ParticleLook.Leaf: DrawLeaves(e, m, fog); break;
                default: DrawDots(e, m, view, fog); break;
            }
        }
        // The queued particles must be drawn before culling returns, or quads facing away would
        // vanish.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawDots(ParticleEffect e, in Matrix4x4 m, in RenderView view, in Fog fog)
    {
        var positions = e.Positions;
        var sizes = e.Sizes;
        var colors = e.Colors;
        Rlgl.SetTexture(_dot.Id);
        Rlgl.Begin(DrawMode.Quads);
        // The arrays run in parallel: sizes and colours need an entry for each position.
        for (int i = 0; i < positions.Length; i++)
        {
            var p = Vector3.Transform(positions[i], m);
            // Size is the full width in world units, unaffected by the matrix: 0.2 puts the
            // corners 0.1 out along each view axis.
            float h = sizes[i] * 0.5f;
            var r = view.Right * h;
            var u = view.Up * h;
            SetColor(colors[i], p, fog);
            Rlgl.TexCoord2f(0, 0); Vertex(p - r + u);
            Rlgl.TexCoord2f(0, 1); Vertex(p - r - u);
            Rlgl.TexCoord2f(1, 1); Vertex(p + r - u);
            Rlgl.TexCoord2f(1, 0); Vertex(p + r + u);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void DrawLeaves(ParticleEffect e, in Matrix4x4 m, in Fog fog)
    {
        var positions = e.Positions;
        var sizes = e.Sizes;
        var colors = e.Colors;
        var angles = e.Angles;
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < positions.Length; i++)
        {
            var p = Vector3.Transform(positions[i], m);
            float h = sizes[i] * 0.5f;
            float a = angles[i] * (MathF.PI / 180f);
            // Tumbling: the leaf's plane tips as it turns, so it flashes broad and thin while falling.
            var u = new Vector3(MathF.Cos(a), 0.5f * MathF.Sin(a * 0.7f), MathF.Sin(a)) * h;
            // At angle 0, u is (1, 0, 0) and v is (0, 0.35, 1), both times h, so the quad lies
            // nearly flat.
            var v = new Vector3(-MathF.Sin(a), 0.35f, MathF.Cos(a)) * h;
            SetColor(colors[i], p, fog);
            Vertex(p - u - v);
            Vertex(p + u - v);
            Vertex(p + u + v);
            Vertex(p - u + v);
        }
        Rlgl.End();
    }

    private static void DrawStreaks(ParticleEffect e, in Matrix4x4 m, in Fog fog)
    {
        var positions = e.Positions;
        var velocities = e.Velocities;
        var sizes = e.Sizes;
        var colors = e.Colors;
        Rlgl.Begin(DrawMode.Lines);
        for (int i = 0; i < positions.Length; i++)
        {
            var p = Vector3.Transform(positions[i], m);
            // TransformNormal leaves out the matrix's translation, which must not add to a
            // velocity.
            var vel = Vector3.TransformNormal(velocities[i], m);
            // With size 0.05, speed 10 gives a tail of 0.4, while speed 1 would give 0.04 and is
            // raised to 0.05. Below 1e-4 the direction falls back to straight down, avoiding a
            // division by zero.
            float speed = vel.Length();
            // A still drop is still drawn as a short line of its size.
            var tail = speed * StreakSeconds > sizes[i] ? vel * StreakSeconds : (speed > 1e-4f ? vel / speed : -Vector3.UnitY) * sizes[i];
            SetColor(colors[i], p, fog);
            Vertex(p);
            Vertex(p - tail);
        }
        Rlgl.End();
    }

    private static void SetColor(EngineColor c, Vector3 p, in Fog fog)
    {
        // Only red, green and blue move towards the fog; alpha stays the particle's own.
        float f = fog.Amount(p);
        Rlgl.Color4f(c.R + (fog.Color.X - c.R) * f, c.G + (fog.Color.Y - c.G) * f, c.B + (fog.Color.Z - c.B) * f, c.A);
    }

    private static void Vertex(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    private readonly struct Fog(Vector3 color, float start, float end, Vector3 eye)
    {
        public Vector3 Color => color;

        public float Amount(Vector3 p)
        {
            float d = Vector3.Distance(p, eye);
            // With start 50 and end 150, a distance of 100 gives 0.5. The floor on the divisor
            // keeps equal start and end from dividing by zero.
            return Math.Clamp((d - start) / MathF.Max(end - start, 1e-3f), 0f, 1f);
        }
    }

    public void Dispose()
    {
        if (_dot.Id != 0) Raylib.UnloadTexture(_dot);
        // Clearing the id makes a second Dispose do nothing.
        _dot = default;
    }
}
