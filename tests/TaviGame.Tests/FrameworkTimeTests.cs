/*
 * Checks the game clock, TimeManager, and the claim timers that depend on it. The constructor
 * loads the shared data and sets TimeStamp to 1,000,000, so stored stamps can be compared with a
 * known present. Timer tests go through Helper, which swaps the configured timer list before it
 * creates a ClaimTimerHelper, and then call Refresh before reading a timer's state. Time moves on
 * through Frames, at 45 frames to the second, or through GameLoop.Tick with a chosen length. The
 * time scale, the pause flag and PlayerPrefs are shared state, and xUnit does not run classes of
 * the World collection in parallel with each other.
 */
using Vexlore.Engine;

namespace TaviGame.Tests;

[Collection("World")]
public class FrameworkTimeTests : WorldTest
{
    private readonly TimeManager _tm;

    public FrameworkTimeTests()
    {
        TaviGameData.LoadShared();
        _tm = new GameObject("fw").AddComponent<TimeManager>();
        _tm.TimeStamp = 1_000_000;
    }

    /// <summary>
    /// The list is replaced before the component is added, so the helper finds these timers whether
    /// it reads them at once or at the first lookup. TaviGameData.Instance must already be loaded,
    /// which the constructor sees to.
    /// </summary>
    private static ClaimTimerHelper Helper(params ClaimTimerObject[] timers)
    {
        TaviGameData.Instance!.claimTimerArray = timers.ToList();
        return new GameObject("claims").AddComponent<ClaimTimerHelper>();
    }

    /// <summary>
    /// A timer seen for the first time is either ready at once or waits a full period: with period
    /// 2 and startAvailable false it reports 2 seconds to go. Both rows end at 0, so the wait does
    /// not turn negative for the timer that was ready all along.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0)]
    [InlineData(false, false, 2)]
    public void First_sight_readiness_follows_startAvailable(bool startAvailable, bool ready, int toClaim)
    {
        var t = Helper(new ClaimTimerObject { timerName = "Gift", period = 2, startAvailable = startAvailable }).GetClaimTimer("Gift")!;
        t.Refresh();
        Assert.Equal(ready, t.IsReady);
        Assert.Equal(toClaim, t.GetTimeToClaim());
        // 95 / 45 is about 2.11 s, enough for the whole-second stamp to advance by the full period
        // of 2.
        Frames(95); // a little over two real seconds
        t.Refresh();
        Assert.True(t.IsReady);
        Assert.Equal(0, t.GetTimeToClaim());
    }

    /// <summary>
    /// A claim does not show in ContinuePeriods until the next Refresh: the first claim takes the
    /// count from -1 to 0, the second from 0 to 1.
    /// </summary>
    [Fact]
    public void Continue_periods_count_claims_and_survive_a_new_helper()
    {
        var t = Helper(new ClaimTimerObject { timerName = "DailyGift", period = 86400, startAvailable = true }).GetClaimTimer("DailyGift")!;
        Assert.Equal(-1, t.ContinuePeriods);
        t.Claim();
        Assert.Equal(-1, t.ContinuePeriods);
        t.Refresh();
        Assert.Equal(0, t.ContinuePeriods);
        Assert.False(t.IsReady);
        t.Claim(); // not prevented inside a period
        // The new helper has to reach 1 from what the first timer stored under the keys that the
        // next test writes by hand.
        var again = new GameObject("claims2").AddComponent<ClaimTimerHelper>().GetClaimTimer("DailyGift")!;
        again.Refresh();
        Assert.Equal(1, again.ContinuePeriods);
    }

    /// <summary>
    /// With the present at 1,000,000, a stamp of 2,000,000,000 lies ahead and is pulled back to
    /// now, while its count of 3 is kept. A stamp of 999,000 is only 1000 s old and stays. A count
    /// of -7 becomes 0, so the two values are corrected independently.
    /// </summary>
    [Theory]
    // a stamp from the future (a clock set wrong, an edited file) and a negative count
    [InlineData(2_000_000_000, 3, 1_000_000, 3)]
    [InlineData(999_000, -7, 999_000, 0)]
    [InlineData(999_000, 4, 999_000, 4)]
    public void Stored_timer_values_that_cannot_be_are_replaced_at_start(int stamp, int periods, int stampAfter, int periodsAfter)
    {
        // Both keys are the timer name plus a suffix, and they have to be stored before Helper
        // creates the component that reads them.
        PlayerPrefs.SetInt("DailyGift_time_stamp", stamp);
        PlayerPrefs.SetInt("DailyGift_continue_periods", periods);
        var t = Helper(new ClaimTimerObject { timerName = "DailyGift", period = 86400, startAvailable = true }).GetClaimTimer("DailyGift")!;
        t.Refresh();
        Assert.Equal((stampAfter, periodsAfter), (PlayerPrefs.GetInt("DailyGift_time_stamp"), t.ContinuePeriods));
        // at most one period to wait, never years
        Assert.True(t.GetTimeToClaim() <= 86400);
    }

    /// <summary>
    /// The periods 5 and 99 tell which of the two entries was kept. An unknown name gives null and
    /// a log line, not an exception.
    /// </summary>
    [Fact]
    public void Unknown_and_duplicate_timers_are_logged_and_the_first_wins()
    {
        var h = Helper(new ClaimTimerObject { timerName = "T", period = 5 }, new ClaimTimerObject { timerName = "T", period = 99 });
        Assert.Equal(5, h.GetClaimTimer("T")!.period);
        Assert.Null(h.GetClaimTimer("Nope"));
        Assert.Equal(1, LogCount("Timer已经被添加，类型：T"));
        Assert.Equal(1, LogCount("类型：Nope 不存在"));
    }

    /// <summary>
    /// Helper is bypassed here because it would replace the shipped list. In the false row Relaunch
    /// comes first, and the helper must find DailyGift without the test loading the data again.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Shipped_configuration_has_the_daily_gift(bool configurationLoaded)
    {
        if (!configurationLoaded) Relaunch();
        var h = new GameObject("claims").AddComponent<ClaimTimerHelper>();
        Assert.NotNull(h.GetClaimTimer("DailyGift"));
    }

    /// <summary>
    /// 68 / 45 is about 1.51 s, of which one whole second is added to 1,000,000; the remaining half
    /// second is not rounded up.
    /// </summary>
    [Fact]
    public void Time_stamp_counts_whole_real_seconds_even_at_time_scale_zero()
    {
        _tm.Pause(true);
        Frames(68); // about 1.5 real seconds
        Assert.Equal(1_000_001, _tm.TimeStamp);
    }

    /// <summary>
    /// Pause(false) leaves the time scale at 1, so the zero FrameTime can only come from the pause
    /// flag. After the toggle, a tick of 0.1 s is cut to the default cap of 0.033.
    /// </summary>
    [Fact]
    public void Frame_time_is_zero_while_paused_even_at_scale_one()
    {
        Frames(1);
        _tm.Pause(false);
        GameLoop.Tick(1f / 45f);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0f, TimeManager.FrameTime);
        _tm.TogglePause(false);
        GameLoop.Tick(0.1f);
        Assert.Equal(0.033f, TimeManager.FrameTime, 5);
    }

    /// <summary>
    /// UnPause applies the scale it is given: 0.5 is neither the paused 0 nor the normal 1.
    /// </summary>
    [Fact]
    public void Pause_and_unpause_raise_their_events_and_set_the_scale()
    {
        int paused = 0, resumed = 0;
        _tm.GamePaused += (s, e) => paused++;
        _tm.GameUnPaused += (s, e) => resumed++;
        _tm.Pause(true);
        Assert.Equal(0f, Time.timeScale);
        _tm.UnPause(0.5f);
        Assert.Equal(0.5f, Time.timeScale);
        Assert.Equal((1, 1), (paused, resumed));
    }

    /// <summary>
    /// With true, the scale goes from 0.5 to 0 and then to 1, so the value from before the pause is
    /// not remembered. With false, only the flag changes and 0.5 stays throughout.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 1f)]
    [InlineData(false, 0.5f, 0.5f)]
    public void Toggling_pause_sets_the_scale_only_when_asked(bool setTimeScale, float pausedScale, float resumedScale)
    {
        Time.timeScale = 0.5f;
        _tm.TogglePause(setTimeScale);
        Assert.True(_tm.IsPaused);
        Assert.True(TimeManager.paused);
        Assert.Equal(pausedScale, Time.timeScale);
        _tm.TogglePause(setTimeScale);
        Assert.False(_tm.IsPaused);
        Assert.Equal(resumedScale, Time.timeScale);
    }

    /// <summary>
    /// The pause flag is static, so a pause set through one manager would outlive it if the next
    /// did not clear it. The flag and Instance change as soon as the component is added; the scale
    /// is checked after one frame.
    /// </summary>
    [Fact]
    public void First_frame_of_a_manager_resets_scale_and_pause()
    {
        _tm.Pause(true);
        var next = new GameObject("fw2").AddComponent<TimeManager>();
        Assert.False(TimeManager.paused);
        Assert.Same(next, TimeManager.Instance);
        Frames(1);
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// A tick of 0.2 s exceeds both caps, so FrameTime shows the cap itself. DestroyImmediate
    /// matters because the manager has to be gone before the next line reads MaxFrameTime.
    /// </summary>
    [Theory]
    [InlineData(true, 0.05f, 0.05f)]
    [InlineData(false, 0.05f, 0.033f)]
    public void Frame_time_cap_is_the_live_manager_or_the_default(bool live, float cap, float expected)
    {
        _tm.maximumFrameTime = cap;
        if (!live) EngineObject.DestroyImmediate(_tm.gameObject);
        Assert.Equal(expected, TimeManager.MaxFrameTime, 5);
        GameLoop.Tick(0.2f);
        Assert.Equal(expected, TimeManager.FrameTime, 5);
    }

    /// <summary>
    /// SetTimeScale keeps the last good value, 0.5, when it refuses one. UnPause cannot do the
    /// same, since the value in force is the paused 0, so it falls back to 1. Each of the two
    /// refusals logs once.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Unusable_time_scale_is_refused_and_a_resume_still_runs_the_game(float scale)
    {
        _tm.SetTimeScale(0.5f);
        _tm.SetTimeScale(scale);
        Assert.Equal(0.5f, Time.timeScale);
        _tm.Pause(true);
        _tm.UnPause(scale);
        Assert.False(_tm.IsPaused);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(2, LogCount("Time scale is not valid"));
    }

    /// <summary>
    /// The nameless entry comes first, to show that skipping it does not stop the entries after it
    /// from being added.
    /// </summary>
    [Fact]
    public void Timer_without_a_name_is_skipped()
    {
        var h = Helper(new ClaimTimerObject { timerName = null!, period = 5 }, new ClaimTimerObject { timerName = "T", period = 5 });
        Assert.NotNull(h.GetClaimTimer("T"));
        Assert.Equal(1, LogCount("A timer without a name"));
    }

    /// <summary>
    /// The constructor has already made one manager, so this is the second.
    /// </summary>
    [Fact]
    public void Second_manager_is_reported()
    {
        new GameObject("fw2").AddComponent<TimeManager>();
        Assert.Equal(1, LogCount("More than one TimeManager found in the scene."));
    }

    /// <summary>
    /// Two halves are needed to pin the rule down: rounding up would give 3 and 4, cutting off 2
    /// and 3, and only half-to-even gives 2 and 4.
    /// </summary>
    [Fact]
    public void Local_time_stamp_rounds_half_to_even()
    {
        Assert.Equal(2, TimeManager.LocalTimeStamp(TimeManager.TimeZeroPoint.AddSeconds(2.5)));
        Assert.Equal(4, TimeManager.LocalTimeStamp(TimeManager.TimeZeroPoint.AddSeconds(3.5)));
    }
}
