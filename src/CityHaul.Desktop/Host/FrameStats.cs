using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace CityHaul.Desktop.Host;

/// <summary>
/// Per-frame figures of a window run for the window benchmark: wall frame time, the main thread's CPU time
/// split into simulation, 3D submission and UI, draws and triangles, and the whole process's CPU time (every
/// thread, the software rasteriser's included). Arrays are sized up front, so recording allocates nothing.
/// Frames before <see cref="WarmupFrames"/> are loading and warm-up and are left out of the summary.
/// </summary>
public sealed class FrameStats
{
    private readonly double[] _wall, _sim, _world, _ui, _main;
    private readonly int[] _draws, _triangles;
    private readonly bool[] _loading;
    private int _count;
    private long _lastFrameStart;
    private double _processCpuAtWarmup = double.NaN, _processCpuAtEnd;
    private double _phaseStart;

    public FrameStats(int frames, int warmupFrames)
    {
        int n = Math.Max(frames, 1);
        _wall = new double[n]; _sim = new double[n]; _world = new double[n]; _ui = new double[n]; _main = new double[n];
        _draws = new int[n]; _triangles = new int[n]; _loading = new bool[n];
        WarmupFrames = Math.Clamp(warmupFrames, 0, n - 1);
    }

    public int WarmupFrames { get; }
    public int Count => _count;

    /// <summary>The longest wall frame of the warm-up part (scene load included), milliseconds.</summary>
    public double LongestWarmupFrameMs { get; private set; }

    /// <summary>
    /// The longest wall frame of a scene load behind the loading bar, milliseconds: the frames of an asynchronous
    /// load from its request to the new scene's first live frame.
    /// </summary>
    public double LongestLoadFrameMs { get; private set; }

    /// <summary>The longest of the run's first frames (the scene it starts in, built before the first), milliseconds.</summary>
    public double LongestFirstFrameMs { get; private set; }

    /// <summary>Frames marked by <see cref="MarkLoadFrame"/>.</summary>
    public int LoadFrames { get; private set; }

    /// <summary>Frames at the start of a run counted for <see cref="LongestFirstFrameMs"/>.</summary>
    public const int FirstFrames = 2;

    /// <summary>The frame being run belongs to a scene load.</summary>
    public void MarkLoadFrame()
    {
        if (_count < _loading.Length && !_loading[_count]) { _loading[_count] = true; LoadFrames++; }
    }

    /// <summary>Milliseconds from process start to the first frame drawn after <see cref="MarkReady"/>; NaN before.</summary>
    public double ReadyMs { get; private set; } = double.NaN;

    private bool _readyPending;

    /// <summary>The interactive screen is up: the next presented frame is the start-up figure.</summary>
    public void MarkReady()
    {
        if (double.IsNaN(ReadyMs)) _readyPending = true;
    }

    /// <summary>Call at the top of every frame.</summary>
    public void BeginFrame()
    {
        long now = Stopwatch.GetTimestamp();
        if (_lastFrameStart != 0 && _count > 0)
        {
            double wall = Stopwatch.GetElapsedTime(_lastFrameStart, now).TotalMilliseconds;
            int i = _count - 1;
            _wall[i] = wall;
            if (i < WarmupFrames) LongestWarmupFrameMs = Math.Max(LongestWarmupFrameMs, wall);
            if (_loading[i]) LongestLoadFrameMs = Math.Max(LongestLoadFrameMs, wall);
            if (i < FirstFrames) LongestFirstFrameMs = Math.Max(LongestFirstFrameMs, wall);
        }
        _lastFrameStart = now;
        if (_count == WarmupFrames) _processCpuAtWarmup = CpuClock.ProcessMs();
        _phaseStart = CpuClock.ThreadMs();
    }

    private double Lap()
    {
        double now = CpuClock.ThreadMs();
        double lap = now - _phaseStart;
        _phaseStart = now;
        return lap;
    }

    public void EndSimulation() { if (_count < _sim.Length) _sim[_count] = Lap(); }
    public void EndWorld() { if (_count < _world.Length) _world[_count] = Lap(); }
    public void EndUi() { if (_count < _ui.Length) _ui[_count] = Lap(); }

    /// <summary>After the frame is presented (swap and pacing wait included in the main thread's total).</summary>
    public void EndFrame(int draws, int triangles)
    {
        if (_readyPending)
        {
            _readyPending = false;
            ReadyMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        }
        if (_count >= _wall.Length) return;
        _main[_count] = _sim[_count] + _world[_count] + _ui[_count] + Lap();
        _draws[_count] = draws;
        _triangles[_count] = triangles;
        _count++;
        _processCpuAtEnd = CpuClock.ProcessMs();
    }

    /// <summary>The summary as one JSON object (figures per frame over the measured frames).</summary>
    public string ToJson(string what)
    {
        int from = WarmupFrames, to = Math.Max(from, _count - 1); // the last frame's wall time is not known
        int n = to - from;
        var sb = new StringBuilder();
        sb.Append("{\"what\":\"").Append(what).Append('"');
        Field(sb, "frames", n);
        Field(sb, "processCpuMs", n > 0 && !double.IsNaN(_processCpuAtWarmup) ? (_processCpuAtEnd - _processCpuAtWarmup) / (n + 1) : double.NaN);
        Field(sb, "mainMs", Mean(_main, from, to));
        Field(sb, "simulationMs", Mean(_sim, from, to));
        Field(sb, "worldMs", Mean(_world, from, to));
        Field(sb, "uiMs", Mean(_ui, from, to));
        Field(sb, "draws", Mean(_draws, from, to));
        Field(sb, "triangles", Mean(_triangles, from, to));
        Field(sb, "wallP50Ms", Percentile(_wall, from, to, 0.50));
        Field(sb, "wallP99Ms", Percentile(_wall, from, to, 0.99));
        Field(sb, "fps", n > 0 ? 1000.0 / Mean(_wall, from, to) : double.NaN);
        Field(sb, "longestLoadFrameMs", LongestLoadFrameMs);
        Field(sb, "loadFrames", LoadFrames);
        Field(sb, "longestFirstFrameMs", LongestFirstFrameMs);
        Field(sb, "longestWarmupFrameMs", LongestWarmupFrameMs);
        Field(sb, "readyMs", ReadyMs);
        // The longest frame of each load (a run of load frames), in order.
        sb.Append(",\"loadLongestMs\":[");
        double longest = -1;
        bool firstLoad = true;
        for (int i = 0; i <= _count - 1; i++)
        {
            bool marked = i < _count - 1 && _loading[i];
            if (marked) { longest = Math.Max(longest, _wall[i]); continue; }
            if (longest < 0) continue;
            if (!firstLoad) sb.Append(',');
            firstLoad = false;
            sb.Append(longest.ToString("0.#", CultureInfo.InvariantCulture));
            longest = -1;
        }
        sb.Append(']');
        // Every load frame's wall time, in order, to see which part of a load is long.
        sb.Append(",\"loadFrameMs\":[");
        bool first = true;
        for (int i = 0; i < _count - 1; i++)
        {
            if (!_loading[i]) continue;
            if (!first) sb.Append(',');
            first = false;
            sb.Append(_wall[i].ToString("0.#", CultureInfo.InvariantCulture));
        }
        sb.Append("]}");
        return sb.ToString();
    }

    private static void Field(StringBuilder sb, string name, double value) =>
        sb.Append(",\"").Append(name).Append("\":").Append(double.IsFinite(value) ? value.ToString("0.###", CultureInfo.InvariantCulture) : "null");

    private static double Mean(double[] values, int from, int to)
    {
        if (to <= from) return double.NaN;
        double sum = 0;
        for (int i = from; i < to; i++) sum += values[i];
        return sum / (to - from);
    }

    private static double Mean(int[] values, int from, int to)
    {
        if (to <= from) return double.NaN;
        double sum = 0;
        for (int i = from; i < to; i++) sum += values[i];
        return sum / (to - from);
    }

    /// <summary>Nearest-rank percentile of <paramref name="values"/>[from..to).</summary>
    public static double Percentile(double[] values, int from, int to, double p)
    {
        if (to <= from) return double.NaN;
        var copy = values[from..to];
        Array.Sort(copy);
        int rank = (int)Math.Ceiling(p * copy.Length) - 1;
        return copy[Math.Clamp(rank, 0, copy.Length - 1)];
    }
}

/// <summary>CPU clocks: this thread's and the whole process's, in milliseconds.</summary>
public static class CpuClock
{
    private static readonly bool Posix = OperatingSystem.IsLinux();

    public static double ThreadMs() => Posix ? Read(PosixClock.ThreadCpuTime) : Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

    public static double ProcessMs() => Posix ? Read(PosixClock.ProcessCpuTime) : Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;

    private static double Read(int clock) =>
        PosixClock.GetTime(clock, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : double.NaN;
}
