/*
 * Checks what the UI hands to the renderer: the order and pixel values of the draw commands, and
 * that a running UI builds them without allocating. The first test builds a small hierarchy on two
 * canvases, steps once and reads the command list. The second repeats a fixed round of pointer
 * input over buttons, a slider and a scrolling list, and measures the memory used once it has
 * warmed up.
 */
using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.UI;
using CityHaul.Tests.Support;

namespace CityHaul.Tests.UI;

public class DrawListTests
{
    [Fact]
    public void Commands_follow_canvas_order_then_hierarchy_in_pixels()
    {
        var kit = new UiKit(960, 540); // scale 0.5
        var top = kit.NewCanvas("top", sortOrder: 1);
        // Made first yet expected last, so creation order cannot pass for sort order.
        kit.Rect("over", 0, 0, 100, 100, top).GameObject.AddComponent<Image>(i => i.Color = Color.Red);

        var panel = kit.Rect("panel", 100, 100, 400, 200);
        panel.GameObject.AddComponent<Image>(i => { i.CornerRadius = 20; i.OutlineWidth = 4; i.Texture = "panel"; i.FillAmount = 0.25f; });
        panel.GameObject.AddComponent<Label>(l => l.Text = "caption"); // a second graphic on the same object draws after the first
        kit.Rect("a", 10, 10, 50, 50, panel).GameObject.AddComponent<Image>(i => i.Color = Color.Green);
        // This and the next two objects are left out for different reasons: a disabled component,
        // a fully transparent colour and an inactive object. None of them may produce a command.
        kit.Rect("off", 10, 10, 50, 50, panel).GameObject.AddComponent<Image>().Enabled = false;
        kit.Rect("invisible", 10, 10, 50, 50, panel).GameObject.AddComponent<Image>(i => i.Color = Color.Clear);
        kit.Rect("hidden", 10, 10, 50, 50, panel).GameObject.SetActive(false);
        kit.Rect("text", 0, 0, 400, 50, panel).GameObject.AddComponent<Label>(l =>
        {
            l.Text = "<b>Level</b> 3";
            l.Effect = TextEffect.Shadow;
        });

        kit.Rt.Step(UiKit.Dt);
        var list = kit.Ui.DrawList;
        var cmds = list.Commands.ToArray();

        // In order: the panel's image, the panel's own label, child a, the text child, then the
        // image on the higher canvas.
        Assert.Equal([UiCommandKind.Rect, UiCommandKind.Text, UiCommandKind.Rect, UiCommandKind.Text, UiCommandKind.Rect], cmds.Select(c => c.Kind));
        var p = cmds[0];
        UiAssert.Near(new UiRect(50, 50, 200, 100), p.Rect);
        // Lengths are halved by the scale: radius 20 becomes 10 and outline 4 becomes 2.
        // FillAmount is a fraction and stays 0.25.
        Assert.Equal(10f, p.CornerRadius, 3);
        Assert.Equal(2f, p.OutlineWidth, 3);
        Assert.Equal("panel", p.Texture);
        Assert.Equal(0.25f, p.FillAmount);
        Assert.Equal("caption", list.RunsOf(cmds[1])[0].Text.ToString());
        Assert.Equal(Color.Green, cmds[2].Color);
        Assert.Equal(Color.Red, cmds[4].Color); // the higher canvas, made first, draws last

        var text = cmds[3];
        Assert.Equal(TextEffect.Shadow, text.Effect);
        UiAssert.Near(new Vector2(1, 1), text.EffectOffset);
        var runs = list.RunsOf(text).ToArray();
        // The tags are stripped and split the text into a bold run and a plain one. The space
        // after the closing tag stays with the second run.
        Assert.Equal(["Level", " 3"], runs.Select(r => r.Text.ToString()));
        Assert.Equal([true, false], runs.Select(r => r.Bold));
        Assert.All(runs, r => Assert.Equal(16f, r.Size, 3));
        Assert.True(runs[1].Position.X > runs[0].Position.X);
    }

    [Fact]
    public void Steady_ui_frames_allocate_nothing()
    {
        var kit = new UiKit();
        var buttons = new Button[6];
        int clicks = 0;
        for (int i = 0; i < buttons.Length; i++)
        {
            // Each button is 120 wide and starts 150 after the last, so the hover sweep crosses
            // gaps as well as buttons.
            buttons[i] = kit.Button($"b{i}", 100 + i * 150, 100, 120, 60);
            buttons[i].OnClick.AddListener(() => clicks++);
            kit.Rect("label", 0, 0, 120, 60, buttons[i]).GameObject.AddComponent<Label>(l =>
            {
                l.Text = $"<color=#FFCC00>Level</color> <b>{i}</b>";
                l.Alignment = TextAlignment.Center;
                l.Effect = TextEffect.Outline;
            });
        }
        var sliderRt = kit.Rect("slider", 100, 300, 400, 40);
        sliderRt.GameObject.AddComponent<Image>();
        var fill = kit.Rect("fill", 0, 0, 0, 0, sliderRt);
        fill.SetFill();
        fill.GameObject.AddComponent<Image>();
        sliderRt.GameObject.AddComponent<Slider>(s => { s.FillRect = fill; s.MaxValue = 100; });
        var viewport = kit.Rect("view", 100, 500, 600, 120);
        viewport.GameObject.AddComponent<Image>();
        var content = kit.Rect("content", 0, 0, 0, 120, viewport);
        content.GameObject.AddComponent<HorizontalLayout>(g => { g.FitContent = true; g.ChildWidth = 150; g.Spacing = 10; });
        // Ten items of 150 with nine gaps of 10 come to 1590 units, wider than the 600 unit
        // viewport, so there is something to scroll.
        for (int i = 0; i < 10; i++) kit.Button($"item{i}", 0, 0, 0, 120, content);
        viewport.GameObject.AddComponent<ScrollView>(s => s.Content = content);

        void Loop()
        {
            // Hover across the buttons, click one, drag the slider, drag and wheel the list.
            for (int x = 0; x < 1100; x += 40) kit.Frame(x, 130, false);
            // Lands on the first button, which spans 100 to 220. It is the only click in a round,
            // since the drags start on the slider and the list.
            kit.Click(170, 130);
            kit.Drag(new Vector2(120, 320), new Vector2(480, 320));
            kit.Drag(new Vector2(600, 560), new Vector2(200, 560));
            kit.Frame(300, 560, false, wheel: 1f);
            kit.Drag(new Vector2(200, 560), new Vector2(600, 560));
        }

        // Warm-up rounds keep one-time costs, such as JIT compilation, out of the measurement.
        for (int i = 0; i < 3; i++) Loop();
        long allocated = Allocations.LeastOf(3, () =>
        {
            for (int i = 0; i < 5; i++) Loop();
        });

        Assert.Equal(0, allocated);
        // Three warm-up rounds plus three measured runs of five rounds give 18 clicks, which
        // proves the input really reached the buttons.
        Assert.Equal(3 + 3 * 5, clicks);
        // Guards against passing merely because nothing was drawn.
        Assert.NotEqual(0, kit.Ui.DrawList.Count);
    }
}
