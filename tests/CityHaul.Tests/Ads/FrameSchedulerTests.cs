/*
 * Pins when and where a Runtime's frame loop runs the work handed to its FrameScheduler. Each test
 * queues actions through Post, Schedule or an Rx operator, then moves the loop on by hand with
 * Step or StepFrames at 1/60 s and checks what ran. Queued work waits for a step, so an assert
 * placed before one proves that the work was deferred. xUnit builds a new instance for each case,
 * so cases do not share a runtime or a queue.
 */
using System.Reactive.Concurrency;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using CityHaul.Engine;
using CityHaul.Packages.Reactive;

namespace CityHaul.Tests.Ads;

public class FrameSchedulerTests
{
    private readonly Runtime _rt = new();
    private readonly FrameScheduler _main;

    public FrameSchedulerTests() => _main = FrameScheduler.For(_rt);

    /// <summary>Records which frame phase ran what.</summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Set by the AddComponent callback; it must be in place before the first Update, which
        /// would otherwise hit null.
        /// </summary>
        public List<string> Log = null!;
        protected internal override void Update() => Log.Add("update");
    }

    [Fact]
    public void Work_runs_in_a_later_frame_before_update_in_scheduling_order()
    {
        var log = new List<string>();
        _rt.CreateObject("rec").AddComponent<Recorder>(r => r.Log = log);
        Assert.Same(_main, FrameScheduler.For(_rt));

        _main.Post(() => log.Add("a"));
        _main.Schedule(() => log.Add("b"));
        _main.Post(() => log.Add("c"));
        Assert.Empty(log); // never inside the scheduling call

        _rt.Step(1 / 60.0);
        Assert.Equal(["a", "b", "c", "update"], log);
    }

    [Fact]
    public void Work_scheduled_by_running_work_waits_for_the_next_frame()
    {
        var log = new List<string>();
        _main.Post(() =>
        {
            log.Add("outer");
            // Posted while the batch is running. If a step drained the queue until it was empty,
            // "inner" would already show up after the first step.
            _main.Post(() => log.Add("inner"));
        });
        _rt.Step(1 / 60.0);
        Assert.Equal(["outer"], log);
        _rt.Step(1 / 60.0);
        Assert.Equal(["outer", "inner"], log);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Due_times_are_real_seconds_whatever_the_time_scale(float scale)
    {
        _rt.Time.TimeScale = scale;
        var order = new List<string>();
        // The later item is posted first, so the order seen can only come from the due times.
        _main.Post(() => order.Add("late"), 0.5);
        _main.Post(() => order.Add("early"), 0.25);
        _rt.StepFrames(14, 1 / 60.0); // 0.233 s
        Assert.Empty(order);
        _rt.StepFrames(1, 1 / 60.0); // 0.25 s
        Assert.Equal(["early"], order);
        _rt.StepFrames(15, 1 / 60.0); // 0.5 s
        Assert.Equal(["early", "late"], order);
    }

    [Fact]
    public void Disposing_a_handle_before_its_turn_cancels_it_and_after_does_nothing()
    {
        int ran = 0;
        var cancelled = _main.Post(() => ran += 1);
        var kept = _main.Post(() => ran += 10);
        // Of the possible totals, 10 means the kept item ran once, 11 that the cancel was ignored,
        // and 20 that the kept item ran twice.
        cancelled.Dispose();
        _rt.Step(1 / 60.0);
        kept.Dispose();
        _rt.Step(1 / 60.0);
        Assert.Equal(10, ran);
    }

    [Fact]
    public void Workers_post_concurrently_and_everything_runs_once_on_the_main_thread()
    {
        const int perWorker = 2000, workers = 8;
        int ran = 0, offThread = 0;
        var lastPerWorker = new int[workers];
        bool inOrder = true;
        var threads = Enumerable.Range(0, workers).Select(w => new Thread(() =>
        {
            for (int i = 1; i <= perWorker; i++)
            {
                // The lambda needs its own copy: a for loop has one i for all its passes, and by
                // the time the work runs it would hold the final value.
                int n = i;
                _main.Post(() =>
                {
                    ran++;
                    if (Environment.CurrentManagedThreadId != _rt.MainThreadId) offThread++;
                    // Each worker numbers its posts from 1 and its slot starts at 0, so item n
                    // must find n - 1 there.
                    if (lastPerWorker[w] != n - 1) inOrder = false;
                    lastPerWorker[w] = n;
                });
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        _rt.Step(1 / 60.0);
        Assert.Equal(perWorker * workers, ran);
        Assert.Equal(0, offThread);
        Assert.True(inOrder, "each worker's posts ran in the order it made them");
    }

    [Fact]
    public void ObserveOn_delivers_a_remembered_result_in_the_frame_loop()
    {
        var job = new AsyncSubject<int>();
        // An AsyncSubject keeps its last value and replays it to late subscribers once completed,
        // so without ObserveOn the value would arrive inside Subscribe.
        job.OnNext(10);
        job.OnCompleted();
        var got = new List<int>();
        using var sub = job.ObserveOn(_main).Subscribe(got.Add);
        Assert.Empty(got);
        _rt.Step(1 / 60.0);
        Assert.Equal([10], got);
    }

    [Fact]
    public void Rx_timers_on_the_scheduler_follow_the_frame_clock()
    {
        var fired = new List<double>();
        using var sub = Observable.Timer(TimeSpan.FromSeconds(1), _main).Subscribe(_ => fired.Add(_rt.Time.RealtimeSinceStartup));
        // 59 frames are 0.983 s. The two after them reach 1.017 s, which leaves a frame to spare
        // for rounding in the summed clock.
        _rt.StepFrames(59, 1 / 60.0);
        Assert.Empty(fired);
        _rt.StepFrames(2, 1 / 60.0);
        Assert.Single(fired);
        Assert.InRange(fired[0], 1.0 - 1e-6, 1.0 + 1 / 60.0 + 1e-6);
    }

    [Fact]
    public void A_failing_item_is_logged_and_the_rest_of_the_batch_runs()
    {
        bool after = false;
        _main.Post(() => throw new InvalidOperationException("boom"));
        _main.Post(() => after = true);
        using var log = CityHaul.Engine.Diagnostics.Log.Capture();
        _rt.Step(1 / 60.0);
        Assert.True(after);
        Assert.Contains(log.Lines, l => l.Contains("boom"));
    }

    [Fact]
    public void After_shutdown_nothing_runs()
    {
        bool ran = false;
        _main.Post(() => ran = true);
        _rt.Dispose();
        // Posting after disposal must not throw, and neither this item nor the one queued earlier
        // may stay in the queue.
        _main.Post(() => ran = true);
        _rt.Step(1 / 60.0);
        Assert.False(ran);
        Assert.Equal(0, _main.QueuedCount);
    }
}
