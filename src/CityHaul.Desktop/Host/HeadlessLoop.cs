using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;

namespace CityHaul.Desktop.Host;

/// <summary>
/// The frame loop without a window: a fixed 1/60 s step as fast as the machine goes, no graphics or
/// audio call at all. Ends after the requested frames, when the game quits, or at a safety cap.
/// </summary>
public static class HeadlessLoop
{
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>Ten minutes of game time; a run without --frames whose game never quits stops here.</summary>
    public const int SafetyCapFrames = 10 * 60 * 60;

    /// <summary>Runs the loop; returns the number of frames stepped.</summary>
    public static int Run(Runtime runtime, int? frames, Func<bool>? interrupted = null, int safetyCap = SafetyCapFrames)
    {
        var app = runtime.Application;
        int limit = frames ?? safetyCap;
        int stepped = 0;
        while (stepped < limit)
        {
            if (interrupted?.Invoke() == true) app.Quit();
            if (app.QuitRequested) break;
            runtime.Input.BeginFrame();
            runtime.Step(FrameSeconds);
            stepped++;
        }
        if (frames is null && stepped == limit && !app.QuitRequested)
            Log.Warning($"Headless run stopped after {limit} frames without the game quitting; pass --frames N to choose the length.");
        return stepped;
    }
}
