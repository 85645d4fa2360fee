/*
 * Tests the minimap component from world positions through to the triangles it puts in the UI draw
 * list. A Rig holds a runtime, the UI system, a minimap and a car as its target; a test sets up
 * the map, steps a frame and reads the resulting batch. Some tests skip drawing and ask WorldToMap
 * or MarkerOffset directly, which answer without a frame. Map units are measured from the map's
 * centre with y down, whereas drawn vertices are in screen positions, so the drawing tests work
 * from the centre on a 1920 by 1080 screen. The last test uses a UiDrawList alone.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.UI;
using CityHaul.Packages.Minimap;
using MinimapComponent = CityHaul.Packages.Minimap.Minimap;
using CityHaul.Tests.Support;

namespace CityHaul.Tests.Minimap;

public class MinimapTests
{
    /// <summary>
    /// The screen size is set before the UI system and the minimap are created, and the car becomes
    /// the target last. It is left at the origin, so tests that do not move it can read world x and
    /// z as offsets from the target.
    /// </summary>
    private sealed class Rig
    {
        public Runtime Rt { get; } = new();
        public UiSystem Ui { get; }
        public MinimapComponent Map { get; }
        public Transform Car { get; }

        public Rig(int width = 1920, int height = 1080)
        {
            Rt.Application.ScreenWidth = width;
            Rt.Application.ScreenHeight = height;
            Ui = Rt.AddSystem(new UiSystem(Rt));
            Map = MinimapComponent.Create(Rt);
            Car = Rt.CreateObject("car").Transform;
            Map.Target = Car;
        }

        public void Frame() => Rt.Step(1 / 60.0);

        /// <summary>
        /// Gives the vertices of the first triangle command, or an empty span when the frame drew
        /// none. Tests that compare two frames copy the span to an array before stepping again.
        /// </summary>
        public ReadOnlySpan<UiVertex> Triangles()
        {
            var list = Ui.DrawList;
            var commands = list.Commands;
            for (int i = 0; i < commands.Length; i++)
                if (commands[i].Kind == UiCommandKind.Triangles) return list.VerticesOf(commands[i]);
            return default;
        }

        /// <summary>A city of roads every 60 m with a building in each block, far wider than the map.</summary>
        public void City()
        {
            // Gives 21 roads each way, 1200 m long, covering -600 to 600 on both axes.
            for (int i = -10; i <= 10; i++)
            {
                Map.Map.AddRoad(new Vector2(i * 60f, 0f), new Vector2(10f, 1200f));
                Map.Map.AddRoad(new Vector2(0f, i * 60f), new Vector2(1200f, 10f));
            }
            // Puts 400 blocks midway between the roads. The remainder keeps its sign in C#, so yaw
            // runs both ways: x 3 and z -5 give -15 degrees, x 7 and z 9 give 3.
            for (int x = -10; x < 10; x++)
                for (int z = -10; z < 10; z++)
                    Map.Map.AddArea(new Vector2(x * 60f + 30f, z * 60f + 30f), new Vector2(36f, 36f), new Color(0.5f, 0.45f, 0.4f), yawDegrees: (x * z) % 20);
        }
    }

    /// <summary>
    /// Compares by straight-line distance, not per axis, so the tolerance is a radius around the
    /// expected point.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    // heading (deg about y), zoom (m across), metres ahead, metres right -> map units (y down); the map is 300 across
    [InlineData(0f, 300f, 20f, 0f, 0f, -20f)]
    [InlineData(90f, 300f, 20f, 0f, 0f, -20f)]
    [InlineData(225f, 150f, 10f, 5f, 10f, -20f)]
    [InlineData(37f, 600f, -40f, -10f, -5f, 20f)]
    [InlineData(180f, 100f, 0f, 30f, 90f, 0f)]
    public void Ahead_of_the_target_is_up_whatever_its_heading_and_zoom_sets_the_scale(float heading, float zoom, float ahead, float right, float x, float y)
    {
        var rig = new Rig();
        rig.Map.Zoom = zoom;
        rig.Car.Position = new Vector3(130f, 2f, -75f);
        rig.Car.Rotation = MathUtil.Euler(0f, heading, 0f);
        // The extra 9 m of height must not move the point on the map, as the projection uses the
        // ground plane.
        var world = rig.Car.Position + rig.Car.Forward * ahead + rig.Car.Right * right + new Vector3(0, 9f, 0);

        // The scale is 300 divided by the zoom. At zoom 150 a metre is 2 units, so 10 m ahead and
        // 5 m right land at (10, -20); at zoom 600 a metre is half a unit, so 40 m behind lands 20
        // down.
        Near(new Vector2(x, y), rig.Map.WorldToMap(world));
        Near(Vector2.Zero, rig.Map.WorldToMap(rig.Car.Position));
    }

    [Theory]
    [InlineData(0f, 0f, -20f)]   // north-up: -z is up...
    [InlineData(90f, -20f, 0f)]  // ...so a car turned to face -x has what is ahead of it on the left
    [InlineData(270f, 20f, 0f)]
    public void A_north_up_map_keeps_minus_z_up_and_turns_nothing(float heading, float x, float y)
    {
        var rig = new Rig();
        rig.Map.Zoom = 300f;
        rig.Map.RotateWithTarget = false;
        rig.Car.Rotation = MathUtil.Euler(0f, heading, 0f);
        Near(new Vector2(x, y), rig.Map.WorldToMap(rig.Car.Forward * 20f));
        // A fixed world point stays put whatever the heading, which shows that the car's rotation
        // is left out altogether.
        Near(new Vector2(0f, -20f), rig.Map.WorldToMap(new Vector3(0, 0, -20f)));
    }

    [Theory]
    [InlineData(MinimapOutline.Round, 0f)]
    [InlineData(MinimapOutline.Round, 130f)]
    [InlineData(MinimapOutline.RoundedSquare, 0f)]
    [InlineData(MinimapOutline.RoundedSquare, 45f)]
    [InlineData(MinimapOutline.RoundedSquare, 200f)]
    public void Far_markers_sit_on_the_rim_in_their_direction_and_near_ones_where_they_are(MinimapOutline outline, float bearing)
    {
        var rig = new Rig();
        rig.Map.Outline = outline;
        rig.Car.Position = new Vector3(10f, 0f, 10f);
        float a = bearing * MathF.PI / 180f;
        // Bearing 0 points along -z, up on the map, and grows clockwise: 90 is +x, and 130 gives
        // about (0.77, 0.64) in x and z.
        var dir = new Vector3(MathF.Sin(a), 0f, -MathF.Cos(a));
        var far = rig.Map.AddMarker(rig.Car.Position + dir * 5000f, Color.Red);
        var near = rig.Map.AddMarker(rig.Car.Position + dir * 30f, Color.Blue, MarkerShape.Square);
        var hidden = rig.Map.AddMarker(rig.Car.Position + dir * 5000f, Color.Green);
        // Without clamping, a marker past the rim is dropped instead of moved, so MarkerOffset
        // returns false for it below.
        hidden.ClampToRim = false;

        Assert.True(rig.Map.MarkerOffset(far, out var rim, out bool onRim));
        Assert.True(onRim);
        var expectedDir = Vector2.Normalize(rig.Map.WorldToMap(rig.Car.Position + dir * 5000f));
        Near(expectedDir, Vector2.Normalize(rim), 1e-3f);
        // The marker's centre stops half its size plus 2 units short of the rim, so the whole
        // marker fits inside. A marker 12 across would stop 8 units short. RimDistance is taken in
        // the marker's direction because a rounded square's rim is not equally far all round.
        Assert.Equal(rig.Map.RimDistance(rim) - (far.Size / 2f + 2f), rim.Length(), 2);
        Assert.True(rig.Map.Inside(rim));
        Assert.False(rig.Map.Inside(rig.Map.WorldToMap(rig.Car.Position + dir * 5000f)));

        Assert.True(rig.Map.MarkerOffset(near, out var at, out onRim));
        Assert.False(onRim);
        Near(rig.Map.WorldToMap(near.Position), at);

        Assert.False(rig.Map.MarkerOffset(hidden, out _, out _));
    }

    [Fact]
    public void Markers_follow_their_objects_and_come_and_go()
    {
        var rig = new Rig();
        var crate = rig.Rt.CreateObject("crate").Transform;
        crate.Position = new Vector3(0, 0, -30f);
        var follow = rig.Map.AddMarker(crate, Color.Yellow, MarkerShape.Diamond);
        var fixedPlace = rig.Map.AddMarker(new Vector3(20f, 0, 0), Color.Green);
        Assert.Equal([follow, fixedPlace], rig.Map.Markers);
        Assert.Equal(MarkerShape.Diamond, follow.Shape);

        // Moving the crate after the marker was added shows that the position is read from the
        // object at each query, not kept from the start.
        crate.Position = new Vector3(0, 0, -60f);
        Assert.True(rig.Map.MarkerOffset(follow, out var p, out _));
        Near(rig.Map.WorldToMap(crate.Position), p);

        // A switched-off or destroyed object takes its marker off the map, but not out of the list.
        crate.GameObject.SetActive(false);
        Assert.False(rig.Map.MarkerOffset(follow, out _, out _));
        crate.GameObject.SetActive(true);
        Assert.True(rig.Map.MarkerOffset(follow, out _, out _));
        // The crate is active again here, so the marker's own flag is enough to hide it.
        follow.Visible = false;
        Assert.False(rig.Map.MarkerOffset(follow, out _, out _));

        Assert.True(rig.Map.RemoveMarker(follow));
        // A second removal reports false instead of throwing, so callers may remove a marker
        // twice.
        Assert.False(rig.Map.RemoveMarker(follow));
        Assert.False(follow.Attached);
        Assert.Equal([fixedPlace], rig.Map.Markers);
        rig.Map.AddMarker(Vector3.Zero, Color.White);
        rig.Map.ClearMarkers();
        Assert.Empty(rig.Map.Markers);
        // Clearing detaches the markers as well as emptying the list, so a reference held
        // elsewhere can tell that its marker is gone.
        Assert.False(fixedPlace.Attached);
    }

    [Fact]
    public void The_map_is_drawn_inside_its_frame_in_the_corner_and_not_at_all_while_its_canvas_is_off()
    {
        var rig = new Rig();
        rig.City();
        rig.Car.Position = new Vector3(25f, 0f, 40f);
        rig.Car.Rotation = MathUtil.Euler(0f, 30f, 0f);
        // Far outside the map, so its triangles also pass the frame check below only if it is
        // pulled in to the rim.
        rig.Map.AddMarker(new Vector3(2000f, 0, 0), Color.Red);
        rig.Map.AddMarker(rig.Car.Position + new Vector3(20, 0, 0), Color.Blue, MarkerShape.Ring);
        rig.Frame();

        var vertices = rig.Triangles().ToArray();
        Assert.NotEmpty(vertices);
        Assert.Single(rig.Ui.DrawList.Commands.ToArray(), c => c.Kind == UiCommandKind.Triangles); // one batch
        // Top-right corner: 28 margin and 7 frame from the edges, 300 across.
        var centre = new Vector2(1920f - 35f - 150f, 35f + 150f);
        float outer = 150f + rig.Map.FrameWidth;
        Assert.All(vertices, v => Assert.True(Vector2.Distance(v.Position, centre) <= outer + 0.5f, $"{v.Position} is outside the frame"));
        // Roads and blocks far off the map are cut or skipped, not drawn whole.
        Assert.InRange(rig.Map.View!.LastTriangleCount, 100, 3000);
        Assert.Contains(vertices, v => v.Color == rig.Map.Map.RoadColor);

        rig.Map.canvas!.SetActive(false);
        rig.Frame();
        // Nothing else in the rig draws UI, so a hidden canvas leaves the whole draw list empty,
        // not just the triangle batch.
        Assert.Equal(0, rig.Ui.DrawList.Count);

        rig.Map.canvas.SetActive(true);
        rig.Frame();
        // Neither the car nor the map changed while the canvas was off, so the same number of
        // vertices has to come back.
        Assert.Equal(vertices.Length, rig.Triangles().Length);

        // The level controller may hide the minimap's whole object too.
        rig.Map.GameObject.SetActive(false);
        rig.Frame();
        Assert.Equal(0, rig.Ui.DrawList.Count);
    }

    [Theory]
    [InlineData(MinimapOutline.Round)]
    [InlineData(MinimapOutline.RoundedSquare)]
    public void Shapes_over_the_rim_are_cut_to_it_turned_ones_keep_their_corners_and_those_past_it_are_not_drawn(MinimapOutline outline)
    {
        var rig = new Rig();
        rig.Map.Outline = outline;
        rig.Map.Zoom = 300f; // a metre is a canvas unit; the map's rim is 150 m out along x
        // With the car at the origin and rotation off, world x and z are map x and y directly, so
        // the boxes below can be read in metres.
        rig.Map.RotateWithTarget = false;
        var across = new Color(0.9f, 0.1f, 0.1f);
        var turned = new Color(0.1f, 0.9f, 0.1f);
        var past = new Color(0.1f, 0.1f, 0.9f);
        rig.Map.Map.AddArea(new Vector2(155f, 0f), new Vector2(20f, 6f), across);        // x 145..165
        rig.Map.Map.AddArea(new Vector2(0f, 60f), new Vector2(20f, 6f), turned, 90f);     // 6 wide, 20 tall on the map
        // Each end is under 150 on both axes, so a plain square would show it. It lies about 205
        // or more from the centre, past the circle and past the square's rounded corner.
        rig.Map.Map.AddLine(new Vector2(145f, 145f), new Vector2(149f, 149f), 2f, past);  // beyond the rim on the diagonal
        rig.Frame();

        var centre = new Vector2(1920f - 35f - 150f, 35f + 150f);
        var v = rig.Triangles().ToArray();
        (Vector2 Min, Vector2 Max) Box(Color c)
        {
            // Subtracting the centre turns screen positions back into map units. Colour is what
            // tells the shapes apart, so each one needs a colour used nowhere else on the map.
            var p = v.Where(x => x.Color == c).Select(x => x.Position - centre).ToArray();
            Assert.NotEmpty(p);
            return (new Vector2(p.Min(q => q.X), p.Min(q => q.Y)), new Vector2(p.Max(q => q.X), p.Max(q => q.Y)));
        }
        var cut = Box(across);
        Assert.InRange(cut.Min.X, 144.9f, 145.1f);
        // The area reaches x 165 uncut. At its edges, 3 units off the axis, a circle of radius 150
        // stands at about 149.97, hence a range and not an exact 150.
        Assert.InRange(cut.Max.X, 149f, 150.01f);
        var t = Box(turned);
        // A 20 by 6 area turned 90 degrees about (0, 60) spans x -3 to 3 and y 50 to 70. Cutting
        // must not clip its corners, since it lies wholly inside.
        Near(new Vector2(-3f, 50f), t.Min, 0.05f);
        Near(new Vector2(3f, 70f), t.Max, 0.05f);
        Assert.DoesNotContain(v, x => x.Color == past);
    }

    [Fact]
    public void A_palette_recolours_the_ground_and_roads_and_tints_the_areas_but_not_the_markers()
    {
        var rig = new Rig();
        rig.City();
        rig.Map.AddMarker(rig.Car.Position + new Vector3(10, 0, 0), Color.Red);
        // Has to match the colour City gives its blocks, or the checks for it below would look for
        // the wrong thing.
        var area = new Color(0.5f, 0.45f, 0.4f);
        rig.Frame();
        var day = rig.Triangles().ToArray();
        Assert.Contains(day, v => v.Color == area);

        var night = new MinimapPalette(new Color(0.05f, 0.06f, 0.11f, 0.92f), new Color(0.4f, 0.45f, 0.58f), new Color(0.5f, 0.5f, 0.5f));
        // Applied after the shapes were added and drawn once, so it must reach shapes already on
        // the map.
        rig.Map.Map.ApplyPalette(night);
        rig.Frame();
        var dark = rig.Triangles().ToArray();
        // A palette changes colours and no geometry, so the vertex count stays equal.
        Assert.Equal(day.Length, dark.Length);
        Assert.Contains(dark, v => v.Color == night.Ground);
        Assert.Contains(dark, v => v.Color == night.Road);
        Assert.DoesNotContain(dark, v => v.Color == area);
        // The tint multiplies each channel: 0.5, 0.45 and 0.4 times 0.5 give 0.25, 0.225 and 0.2.
        Assert.Contains(dark, v => v.Color == new Color(0.25f, 0.225f, 0.2f));
        Assert.Contains(dark, v => v.Color == Color.Red);
    }

    [Theory]
    [InlineData(MinimapCorner.TopRight, 1920f - 35f - 300f, 35f)]
    [InlineData(MinimapCorner.TopLeft, 35f, 35f)]
    [InlineData(MinimapCorner.BottomRight, 1920f - 35f - 300f, 1080f - 35f - 300f)]
    [InlineData(MinimapCorner.BottomLeft, 35f, 1080f - 35f - 300f)]
    public void The_map_sits_in_the_chosen_corner(MinimapCorner corner, float x, float y)
    {
        var rig = new Rig();
        // Set after the minimap was created, so the layout has to follow by the next frame. At
        // bottom right the position is 1920 - 335 = 1585 and 1080 - 335 = 745.
        rig.Map.Corner = corner;
        rig.Frame();
        var rect = rig.Map.View!.RectTransform.ScreenRect;
        Near(new Vector2(x, y), rect.Position);
        Near(new Vector2(300f, 300f), rect.Size);
    }

    [Fact]
    public void Steady_frames_with_a_moving_target_and_pulsing_markers_allocate_nothing()
    {
        var rig = new Rig();
        rig.City();
        // Six markers over five shape values use 0 to 4 and then 0 again, all pulsing, so each of
        // those shapes is drawn under the allocation check.
        for (int i = 0; i < 6; i++)
            rig.Map.AddMarker(new Vector3(i * 150f - 400f, 0, i * 90f - 200f), Color.Red, (MarkerShape)(i % 5)).Pulse = true;
        rig.Map.Map.AddLine(new Vector2(-300, -300), new Vector2(300, 300), 4f, Color.Yellow);
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // Half a metre and a small turn each frame keep changing which shapes are cut at
                // the rim, so the work is not the same twice.
                rig.Car.Position += new Vector3(0.4f, 0f, -0.3f);
                rig.Car.Rotate(Vector3.UnitY, 1.5f);
                rig.Frame();
            }
        }
        // Warm-up frames come first, so that one-time allocations are over before the measured
        // runs.
        Frames(60);
        Assert.Equal(0, Allocations.LeastOf(3, () => Frames(80)));
        // Guards against a pass with nothing drawn, which would allocate nothing either.
        Assert.True(rig.Map.View!.LastTriangleCount > 100);
    }

    [Fact]
    public void Driving_from_empty_country_into_the_city_grows_no_buffer()
    {
        var rig = new Rig();
        rig.City();
        rig.Map.Zoom = 600f;
        // Far from every shape the map draws only its ground and frame.
        rig.Car.Position = new Vector3(-5000f, 0f, -5000f);
        for (int i = 0; i < 30; i++) rig.Frame();
        int empty = rig.Map.View!.LastTriangleCount;
        // The counter is cumulative for this thread, so the difference covers the frames below.
        // The jump from bare ground to the city falls inside it, and a buffer sized to the earlier
        // frames would have to grow and be counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Car.Position = new Vector3(30f, 0f, 30f);
        for (int i = 0; i < 30; i++) rig.Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Proves that the city really was drawn; without it, zero bytes would say nothing about
        // buffers.
        Assert.True(rig.Map.View.LastTriangleCount > empty + 100, $"{empty} then {rig.Map.View.LastTriangleCount} triangles");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Triangles_drawn_one_after_another_share_one_draw_command()
    {
        var list = new UiDrawList();
        list.Clear(800, 600);
        list.AddTriangle(new Vector2(0, 0), new Vector2(10, 0), new Vector2(0, 10), Color.Red);
        list.AddConvexPolygon([new(20, 20), new(40, 20), new(40, 40), new(20, 40)], Color.Blue);
        list.AddRect(new UiRect(0, 0, 5, 5), Color.White);
        list.AddTriangle(new Vector2(1, 1), new Vector2(2, 1), new Vector2(1, 2), Color.Green);

        var commands = list.Commands.ToArray();
        Assert.Equal([UiCommandKind.Triangles, UiCommandKind.Rect, UiCommandKind.Triangles], commands.Select(c => c.Kind));
        // The first triangle gives 3 vertices and the four-cornered polygon is split into two
        // triangles, 6 more. Vertex 8 is therefore the polygon's last and blue.
        Assert.Equal(9, commands[0].VertexCount);
        Assert.Equal(Color.Blue, list.VerticesOf(commands[0])[8].Color);
        // The rectangle between them ends the first batch, which keeps the drawing order. The
        // later triangle starts a batch whose vertices are counted from its own beginning.
        Assert.Equal(new Vector2(1, 1), list.VerticesOf(commands[2])[0].Position);

        list.Clear(800, 600);
        Assert.Equal(0, list.Vertices.Length);
        Assert.Equal(0, list.Count);
    }
}
