using CityHaul.Engine.Audio;

namespace CityHaul.Game.Feedback;

/// <summary>
/// The audio service's music and effects, made on workers: a third of a second of synthesis that the window
/// and the menu need not wait for. The effects, the menu loop and the driving loop are three jobs side by side,
/// so the short ones are not held up by the music. <see cref="MakeAhead"/> starts them once per process (the
/// host calls it first thing; the service calls it too) and hands out the same jobs to every caller.
/// A clip is handed over only once it is whole; the clips themselves are the shared, made-once ones of
/// <see cref="GameSounds"/> and <see cref="MusicComposer"/>.
/// </summary>
public static class ServiceSounds
{
    private static readonly Lock Gate = new();
    private static ServiceSoundJobs? _jobs;
    private static TaskCompletionSource? _drivingMayStart;

    /// <summary>
    /// Starts making the clips (once); later calls return the same jobs. With <paramref name="drivingLater"/> on the
    /// first call the driving loop, which the menu never plays, is held back until <see cref="MakeDriving"/> (or a
    /// <see cref="ServiceSoundJobs.Wait"/>), so its synthesis does not take a core from a window's start.
    /// </summary>
    public static ServiceSoundJobs MakeAhead(bool drivingLater = false)
    {
        lock (Gate)
        {
            if (_jobs is not null) return _jobs;
            _drivingMayStart = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            if (!drivingLater) _drivingMayStart.SetResult();
            return _jobs = new ServiceSoundJobs(
                Task.Run(MakeEffects),
                Task.Run(() => MusicComposer.MenuLoop),
                _drivingMayStart.Task.ContinueWith(_ => MusicComposer.DrivingLoop, CancellationToken.None,
                    TaskContinuationOptions.None, TaskScheduler.Default));
        }
    }

    /// <summary>Lets a driving loop held back by <see cref="MakeAhead"/> be made now; nothing when it was not held.</summary>
    public static void MakeDriving()
    {
        lock (Gate) _drivingMayStart?.TrySetResult();
    }

    /// <summary>The service's effect table.</summary>
    public static AfxClip[] MakeEffects() =>
    [
        new(SfxName.BtnClick, GameSounds.Click),
        new(SfxName.Lose, GameSounds.Lose),
        new(SfxName.Win, GameSounds.Win),
        new(SfxName.GunAttack, GameSounds.GunAttack),
    ];
}

/// <summary>The three jobs making the audio service's clips (see <see cref="ServiceSounds"/>).</summary>
public sealed record ServiceSoundJobs(Task<AfxClip[]> Effects, Task<AudioClip> MenuMusic, Task<AudioClip> DrivingMusic)
{
    /// <summary>Blocks until all three are done (headless runs and tests, which keep to the fixed clock).</summary>
    public void Wait()
    {
        // A driving loop held back would otherwise never come.
        ServiceSounds.MakeDriving();
        Task.WaitAll(Effects, MenuMusic, DrivingMusic);
    }
}
