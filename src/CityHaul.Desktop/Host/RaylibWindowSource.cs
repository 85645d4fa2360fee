/*
 * Answers the frame loop's window queries directly from raylib, except that FramePacer supplies
 * the frame time and holds the cap while it is active.
 */
using CityHaul.Engine.Input;
using Raylib_cs;

namespace CityHaul.Desktop.Host;

/// <summary>The open raylib window as the frame loop reads it.</summary>
internal sealed class RaylibWindowSource : IWindowSource
{
    public bool CloseRequested => Raylib.WindowShouldClose() || FramePacer.CloseRequested;
    public bool Focused => Raylib.IsWindowFocused();
    public int RenderWidth => Raylib.GetRenderWidth();
    public int RenderHeight => Raylib.GetRenderHeight();
    public float FrameTime => FramePacer.Active ? FramePacer.FrameTime : Raylib.GetFrameTime();

    public int MonitorRefreshRate => Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());

    public void ApplyFrameRate(int cap)
    {
        if (!FramePacer.Active)
        {
            Raylib.SetTargetFPS(cap);
            return;
        }
        // Zero lifts raylib's own cap, which would otherwise add a second wait to frames
        // FramePacer already paces.
        Raylib.SetTargetFPS(0);
        FramePacer.SetRate(cap);
    }

    public void Resize(int width, int height) => Raylib.SetWindowSize(width, height);

    /// <summary>
    /// The scale is recomputed each call, so 2560 framebuffer pixels across a 1280-wide window
    /// double mouse x.
    /// </summary>
    public void ReadInput(InputState input, bool focused) => RaylibInput.Read(input, Window.PixelScale(), focused);
}
