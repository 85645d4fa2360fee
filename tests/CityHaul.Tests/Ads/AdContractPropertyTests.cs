/*
 * Plays seeded random runs against the ad service in simulated game time and checks the promises
 * made to its callers. The single test runs one Schedule per seed and adds up the outcomes in
 * Totals. In each frame the viewer may act on the ad on screen, then the rig steps, Player.Update
 * calls Act to make requests, and the pause and time scale are checked. OnPresented ties an ad to
 * the waiting request, and Answered compares the answer with what happened to that ad. Requests
 * are recorded before the service is called, because a refusal arrives inside that call.
 */
using CityHaul.Engine;
using CityHaul.Engine.Diagnostics;
using CityHaul.Game.Ads;
using CityHaul.Packages.Ads;
using CityHaul.Tests.Game;

namespace CityHaul.Tests.Ads;

/// <summary>
/// Seeded random play against the ad service: loads that fill, fail or come late, shows that fail to open,
/// viewers who close at once or leave the ad up, the player's own pauses, focus changes and banner calls. The
/// players keep the contract (never a second request of a format while one is unanswered, never one from
/// inside a callback). Every request must be answered exactly once, on the main thread, with the right result.
/// </summary>
[Collection(SingletonCollection.Name)]
public sealed class AdContractPropertyTests
{
    /// <summary>
    /// Seeds run from 1 to this number. Each seeds its own Random and is named in failure messages,
    /// so one failing run can be repeated alone.
    /// </summary>
    private const int Schedules = 2000;

    [Fact]
    public void Every_request_is_answered_once_on_the_main_thread_with_the_right_result()
    {
        // The flag is static and outlives this test, so the old value is put back in the finally
        // block even when a schedule fails.
        bool console = Log.ToConsole;
        Log.ToConsole = false; // thousands of runs' ad log lines
        try
        {
            var totals = new Totals();
            for (int seed = 1; seed <= Schedules; seed++) Schedule.Run(seed, totals);
            // The schedules must actually reach every outcome, or they prove little.
            Assert.True(totals.InterTrue > 0 && totals.InterFalseLater > 0 && totals.Refused > 0, totals.ToString());
            // Refusals are counted together for both formats, so the rewarded check covers just
            // the two outcomes that arrive after the request has returned.
            Assert.True(totals.RewardTrue > 0 && totals.RewardFalseLater > 0, totals.ToString());
        }
        finally
        {
            Log.ToConsole = console;
        }
    }

    private sealed class Totals
    {
        /// <summary>
        /// The "later" counts hold false answers that came after the request was accepted; a false
        /// given inside the request call goes to Refused instead.
        /// </summary>
        public int InterTrue, InterFalseLater, RewardTrue, RewardFalseLater, Refused;
        public override string ToString() =>
            $"interstitial true {InterTrue}, false later {InterFalseLater}; rewarded true {RewardTrue}, false later {RewardFalseLater}; refused {Refused}";
    }

    /// <summary>
    /// Record of one request: Answers must end at exactly 1, and Shown stays null until an ad for
    /// it goes on screen, which is what Answered judges the result by.
    /// </summary>
    private sealed class Request(int id, bool rewarded)
    {
        public readonly int Id = id;
        public readonly bool Rewarded = rewarded;
        public int Answers;
        public FullScreenPresentation? Shown;
    }

    /// <summary>One seeded run: the player is a component acting in Update, the viewer acts on the ad on screen.</summary>
    private sealed class Schedule
    {
        private readonly int _seed;
        private readonly Random _r;
        private readonly AdsRig _rig;
        private readonly AdManager _ads;
        private readonly Totals _totals;
        private readonly double _closeChance, _askChance;
        private readonly List<Request> _all = [];
        /// <summary>
        /// The unanswered request of each format, or null. Act asks for a format only while its
        /// field is null, which keeps the callers' side of the contract.
        /// </summary>
        private Request? _inter, _reward;
        /// <summary>
        /// _asking is true just while a Show call is running, so Answered can tell an immediate
        /// refusal from a later answer. _expectAdReleased is set by an interstitial answer and used
        /// up at the end of the frame.
        /// </summary>
        private bool _asking, _stopped, _expectAdReleased, _focusLost;
        private int _nextId;

        /// <summary>
        /// Settings, viewer habits and later play draw from the same Random, so adding, removing or
        /// reordering a draw changes the rest of the run for the same seed.
        /// </summary>
        private Schedule(int seed, Totals totals)
        {
            _seed = seed;
            _totals = totals;
            _r = new Random(seed);
            var r = _r;
            _rig = new AdsRig(s =>
            {
                s.Seed = seed;
                if (r.Next(3) == 0) s.Adapters.RemoveAt(1);
                foreach (var a in s.Adapters) a.Ready = r.NextDouble() < 0.9;
                s.InitLatency = r.NextDouble();
                foreach (var f in new[] { s.AppOpen, s.Banner, s.Interstitial, s.Rewarded })
                {
                    // Fill lies between 0.4 and 1, and both failure chances stay below 0.3, so
                    // good and bad outcomes can mix within a run.
                    f.Fill = 0.4 + 0.6 * r.NextDouble();
                    f.LoadFailure = 0.3 * r.NextDouble();
                    f.OpenFailure = 0.3 * r.NextDouble();
                    f.MinLatency = 0.5 * r.NextDouble();
                    f.MaxLatency = f.MinLatency + 4 * r.NextDouble();
                }
                s.InterstitialCloseDelay = 3 * r.NextDouble();
                s.RewardedLength = 0.5 + 5 * r.NextDouble();
                s.BannerImpressionDelay = r.NextDouble();
            }, firstRun: r.Next(2) == 0);
            // A patient, an ordinary or a hasty viewer. Frames average about 0.054 seconds, so
            // 0.003 per frame means roughly 18 seconds before a close is tried, and 0.3 means
            // about 0.2 seconds.
            _closeChance = r.Next(3) switch { 0 => 0.003, 1 => 0.03, _ => 0.3 };
            _askChance = 0.005 + 0.05 * r.NextDouble();
            _ads = _rig.Start(m =>
            {
                m.useTestAds = r.Next(4) == 0;
                m.firstTimeAdDelay = r.Next(0, 12);
                m.interGap = r.Next(1, 12);
                // The second gap is built on the first, so it is at least as long: with interGap 5
                // it lies between 5 and 24.
                m.interGap2 = m.interGap + r.Next(0, 20);
                m.appOpenIds = Ids("app");
                m.bannerIds = Ids("banner");
                m.customBannerIds = Ids("box");
                m.interIds = Ids("inter");
                m.rewardedIds = Ids("video");
            });
            _rig.Rt.CreateObject("player").AddComponent<Player>(p => p.Schedule = this);
            _rig.Sdk.PresentationStarted += OnPresented;
        }

        /// <summary>
        /// Gives one to three ids, such as inter-1 and inter-2, so lists with a single id are
        /// covered too.
        /// </summary>
        private List<string> Ids(string prefix) => [.. Enumerable.Range(1, 1 + _r.Next(3)).Select(i => $"{prefix}-{i}")];

        public static void Run(int seed, Totals totals)
        {
            var s = new Schedule(seed, totals);
            try
            {
                using var log = Log.Capture();
                s.Play(log.Lines);
            }
            finally
            {
                s._rig.Dispose();
            }
        }

        private void Fail(string what) => Assert.Fail($"Schedule {_seed}: {what} (game time {_rig.Rt.Time.Time:F2}, frame {_rig.Rt.Time.FrameCount})");

        private void Play(List<string> log)
        {
            double length = 40 + 40 * _r.NextDouble();
            for (double t = 0; t < length;)
            {
                // Frame lengths vary between 1/120 and 1/10 of a second, so timers and ad events
                // fall at uneven points.
                double dt = 1 / 120.0 + _r.NextDouble() * (0.1 - 1 / 120.0);
                Frame(dt);
                t += dt;
            }

            // Wind down: nobody asks any more; the viewer closes whatever is up as soon as it can.
            _stopped = true;
            if (_focusLost) _rig.Rt.Application.SetFocus(true);
            // Runs on until no request waits and the screen is free; 120 seconds of game time
            // without that counts as a lost answer.
            for (double t = 0; _inter != null || _reward != null || _rig.Sdk.Presentation != null; t += 0.05)
            {
                if (t > 120) Fail($"requests left unanswered: {(_inter != null ? "interstitial " : "")}{(_reward != null ? "rewarded" : "")}");
                Frame(0.05);
            }
            Frame(0.05);
            // An ad's events arrive a frame after it leaves; one that came up at the last moment is closed too.
            for (int f = 0; f < 100 && (_rig.Sdk.Presentation != null || _rig.Rt.Pause.Holds(PauseReason.Ad)); f++) Frame(0.05);

            foreach (var q in _all)
                if (q.Answers != 1) Fail($"request {q.Id} answered {q.Answers} times");
            if (_rig.Rt.Pause.Holds(PauseReason.Ad)) Fail("the ad's pause outlived every ad");
            if (_rig.Sdk.OffMainThreadCalls != 0) Fail("SDK called off the main thread");
            // An exception thrown inside a callback can be caught and logged by the service, so a
            // Fail raised in Answered may show up only as a log line here.
            foreach (var line in log)
                if (line.Contains("Exception", StringComparison.Ordinal) || line.StartsWith("=> ", StringComparison.Ordinal))
                    Fail("logged a fault: " + line);
        }

        private void Frame(double dt)
        {
            var p = _rig.Sdk.Presentation;
            if (p != null)
            {
                if (_r.NextDouble() < 0.02) p.Click();
                // Once the schedule is stopped, a close is tried in each frame without drawing a
                // random number.
                if (_stopped || _r.NextDouble() < _closeChance) p.Close();
            }
            _rig.Step(dt);
            var pause = _rig.Rt.Pause;
            bool appOpenUp = _rig.Sdk.Presentation?.Format == AdFormat.AppOpen;
            // The pause may rightly be held again if an app-open ad is up or a new interstitial
            // was accepted in the same frame, so those two cases are left out.
            if (_expectAdReleased && pause.Holds(PauseReason.Ad) && !appOpenUp && _inter == null) Fail($"the ad's pause still held after an interstitial callback ({pause.Reasons})");
            // Pause reasons and time scale must agree after each step: 0 while a reason is held, 1
            // otherwise.
            if (_rig.Rt.Time.TimeScale != (pause.IsPaused ? 0f : 1f)) Fail($"time scale {_rig.Rt.Time.TimeScale} with {pause.Reasons} held");
            _expectAdReleased = false;
        }

        /// <summary>The game's own per-frame logic (Update).</summary>
        public void Act()
        {
            if (_stopped) return;
            var r = _r;
            if (_inter == null && r.NextDouble() < _askChance) AskInterstitial(r.Next(3));
            if (_reward == null && r.NextDouble() < _askChance) AskRewarded(onlyIfLoaded: r.Next(2) == 0);
            if (r.NextDouble() < 0.01)
            {
                switch (r.Next(5))
                {
                    case 0: _ads.ShowBannar(); break;
                    case 1: _ads.HideBannar(); break;
                    case 2: _ads.ShowCustBannar(); break;
                    case 3: _ads.HideCustBannar(); break;
                    default: _ads.ShowAppOpen(); break;
                }
            }
            if (r.NextDouble() < 0.004)
            {
                _focusLost = !_focusLost;
                _rig.Rt.Application.SetFocus(!_focusLost);
            }
            if (r.NextDouble() < 0.01)
            {
                // The player's own pause panel, opened and closed whatever the ads are doing.
                if (r.Next(2) == 0) _rig.Rt.Pause.Hold(PauseReason.Player);
                else _rig.Rt.Pause.Release(PauseReason.Player);
            }
        }

        /// <summary>
        /// Kind 0 uses the first gate and kind 1 the second without looking. Kind 2 asks
        /// ReadyInter2 first, so for it a refusal is a failure.
        /// </summary>
        private void AskInterstitial(int kind)
        {
            if (kind == 2 && !_ads.ReadyInter2()) return; // the loading slider asks only when it would be shown
            var q = new Request(++_nextId, rewarded: false);
            _all.Add(q);
            _inter = q;
            _asking = true;
            if (kind == 0) _ads.ShowInterstitial(v => Answered(q, v));
            else _ads.ShowInterstitial2(v => Answered(q, v));
            _asking = false;
            if (q.Answers == 0)
            {
                if (_rig.Rt.Time.TimeScale != 0f || !_rig.Rt.Pause.Holds(PauseReason.Ad)) Fail("an accepted interstitial left the game running");
            }
            else if (kind == 2) Fail("ReadyInter2 said yes but the request was refused");
        }

        private void AskRewarded(bool onlyIfLoaded)
        {
            if (onlyIfLoaded && !_ads.IsVideoLoaded) return;
            var q = new Request(++_nextId, rewarded: true);
            _all.Add(q);
            _reward = q;
            // Read before the call, since the call itself may change it. The check below works one
            // way: acceptance needs a loaded video, but a refusal with one loaded is allowed.
            bool wasLoaded = _ads.IsVideoLoaded;
            _asking = true;
            _ads.ShowRewardAd("DoubleReward", v => Answered(q, v));
            _asking = false;
            if (q.Answers == 0 && !wasLoaded) Fail("a rewarded request was accepted without a loaded video");
        }

        private void OnPresented(FullScreenPresentation p)
        {
            var q = p.Format switch
            {
                AdFormat.Interstitial => _inter,
                AdFormat.Rewarded => _reward,
                _ => null,
            };
            if (p.Format is AdFormat.Interstitial or AdFormat.Rewarded)
            {
                if (q == null) Fail($"a {p.Format} went up with no request waiting");
                if (q!.Shown != null) Fail($"request {q.Id} got a second ad");
                q.Shown = p;
            }
        }

        private void Answered(Request q, bool value)
        {
            q.Answers++;
            if (q.Answers > 1) Fail($"request {q.Id} answered twice");
            if (Environment.CurrentManagedThreadId != _rig.Rt.MainThreadId) Fail("answered off the main thread");
            if (_asking)
            {
                // An answer given inside the call can only be a refusal, so it must be false and
                // no ad may have been shown for it.
                if (value) Fail("a request answered true before it returned");
                if (q.Shown != null) Fail("refused after showing an ad");
                _totals.Refused++;
            }
            else
            {
                if (!_rig.Sdk.MainThread.IsRunningWork) Fail("a later answer outside the frame loop's main-thread phase");
                // A rewarded request is true if the reward was earned, an interstitial if its ad
                // was dismissed. With Shown null both comparisons give false, so a request whose
                // ad never came up must answer false.
                bool expected = q.Rewarded ? q.Shown?.RewardEarned == true : q.Shown?.Dismissed == true;
                if (value != expected) Fail($"request {q.Id} answered {value}, expected {expected}");
                // An ad shown but not yet dismissed makes the expected value false, so a premature
                // false would pass the comparison above; this line catches it.
                if (!q.Rewarded && !value && q.Shown != null) Fail("interstitial answered false while its ad was shown");
                if (q.Rewarded) { if (value) _totals.RewardTrue++; else _totals.RewardFalseLater++; }
                else if (value) _totals.InterTrue++;
                else _totals.InterFalseLater++;
            }

            if (q.Rewarded)
            {
                if (_reward == q) _reward = null;
            }
            else
            {
                if (_inter == q) _inter = null;
                // The answer comes with the ad's pause let go (the player's own pause stays theirs).
                if (_rig.Rt.Pause.Holds(PauseReason.Ad) && _rig.Sdk.Presentation?.Format != AdFormat.AppOpen) Fail("an interstitial answered with the ad's pause still held");
                // Frame checks the pause once more after the step, in case something later in the
                // same frame took it again.
                _expectAdReleased = true;
            }
        }
    }

    private sealed class Player : Component
    {
        public Schedule Schedule = null!;
        protected internal override void Update() => Schedule.Act();
    }
}
