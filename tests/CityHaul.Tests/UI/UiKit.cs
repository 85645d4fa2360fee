using System.Numerics;
using CityHaul.Engine;
using CityHaul.Engine.Input;
using CityHaul.Engine.UI;

namespace CityHaul.Tests.UI;

/// <summary>A runtime with a UI system and one canvas, plus helpers that play the host's part for the mouse.</summary>
internal sealed class UiKit
{
    public const double Dt = 1 / 60.0;

    public Runtime Rt { get; } = new();
    public UiSystem Ui { get; }
    public Canvas Canvas { get; }

    public UiKit(int width = 1920, int height = 1080)
    {
        SetScreen(width, height);
        Ui = Rt.AddSystem(new UiSystem(Rt));
        Canvas = NewCanvas("canvas");
    }

    public void SetScreen(int width, int height)
    {
        Rt.Application.ScreenWidth = width;
        Rt.Application.ScreenHeight = height;
    }

    public Canvas NewCanvas(string name, int sortOrder = 0) =>
        Rt.CreateObject(name).AddComponent<Canvas>(c => c.SortOrder = sortOrder);

    /// <summary>A UI object under <paramref name="parent"/> (the kit's canvas by default) with a fixed rect anchored top-left.</summary>
    public RectTransform Rect(string name, float x, float y, float w, float h, Component? parent = null)
    {
        var go = Rt.CreateObject(name, (parent ?? Canvas).Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.SetAnchored(UiAnchor.TopLeft, UiAnchor.TopLeft, new Vector2(x, y), new Vector2(w, h));
        return rt;
    }

    public Button Button(string name, float x, float y, float w, float h, Component? parent = null)
    {
        var rt = Rect(name, x, y, w, h, parent);
        rt.GameObject.AddComponent<Image>();
        return rt.GameObject.AddComponent<Button>();
    }

    /// <summary>One host frame: new input state, then the runtime's frame.</summary>
    public void Frame(Vector2 mouse, bool down, float wheel = 0f)
    {
        Rt.Input.BeginFrame();
        Rt.Input.SetMousePosition(mouse);
        Rt.Input.SetMouseButton(MouseButton.Left, down);
        if (wheel != 0f) Rt.Input.AddMouseWheel(wheel);
        Rt.Step(Dt);
    }

    public void Frame(float x, float y, bool down, float wheel = 0f) => Frame(new Vector2(x, y), down, wheel);

    /// <summary>Hover, press and release at one place.</summary>
    public void Click(float x, float y)
    {
        Frame(x, y, false);
        Frame(x, y, true);
        Frame(x, y, false);
    }

    /// <summary>Press at one point, move to another in even steps, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Frame(from, false);
        Frame(from, true);
        for (int i = 1; i <= steps; i++) Frame(Vector2.Lerp(from, to, i / (float)steps), true);
        Frame(to, false);
    }
}

internal static class UiAssert
{
    public static void Near(UiRect expected, UiRect actual, float tolerance = 0.01f)
    {
        bool ok = MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance;
        Assert.True(ok, $"Expected {expected}, got {actual}");
    }

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual}");
}
