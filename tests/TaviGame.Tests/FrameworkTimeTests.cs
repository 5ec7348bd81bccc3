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

    private static ClaimTimerHelper Helper(params ClaimTimerObject[] timers)
    {
        TaviGameData.Instance!.claimTimerArray = timers.ToList();
        return new GameObject("claims").AddComponent<ClaimTimerHelper>();
    }

    [Theory]
    [InlineData(true, true, 0)]
    [InlineData(false, false, 2)]
    public void First_sight_readiness_follows_startAvailable(bool startAvailable, bool ready, int toClaim)
    {
        var t = Helper(new ClaimTimerObject { timerName = "Gift", period = 2, startAvailable = startAvailable }).GetClaimTimer("Gift")!;
        t.Refresh();
        Assert.Equal(ready, t.IsReady);
        Assert.Equal(toClaim, t.GetTimeToClaim());
        Frames(95); // a little over two real seconds
        t.Refresh();
        Assert.True(t.IsReady);
        Assert.Equal(0, t.GetTimeToClaim());
    }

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
        var again = new GameObject("claims2").AddComponent<ClaimTimerHelper>().GetClaimTimer("DailyGift")!;
        again.Refresh();
        Assert.Equal(1, again.ContinuePeriods);
    }

    [Fact]
    public void Unknown_and_duplicate_timers_are_logged_and_the_first_wins()
    {
        var h = Helper(new ClaimTimerObject { timerName = "T", period = 5 }, new ClaimTimerObject { timerName = "T", period = 99 });
        Assert.Equal(5, h.GetClaimTimer("T")!.period);
        Assert.Null(h.GetClaimTimer("Nope"));
        Assert.Equal(1, LogCount("Timer已经被添加，类型：T"));
        Assert.Equal(1, LogCount("类型：Nope 不存在"));
    }

    [Fact]
    public void Shipped_configuration_has_the_daily_gift()
    {
        var h = new GameObject("claims").AddComponent<ClaimTimerHelper>();
        Assert.NotNull(h.GetClaimTimer("DailyGift"));
    }

    [Fact]
    public void Time_stamp_counts_whole_real_seconds_even_at_time_scale_zero()
    {
        _tm.Pause(true);
        Frames(68); // about 1.5 real seconds
        Assert.Equal(1_000_001, _tm.TimeStamp);
    }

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

    [Fact]
    public void Second_manager_is_reported()
    {
        new GameObject("fw2").AddComponent<TimeManager>();
        Assert.Equal(1, LogCount("More than one TimeManager found in the scene."));
    }

    [Fact]
    public void Local_time_stamp_rounds_half_to_even()
    {
        Assert.Equal(2, TimeManager.LocalTimeStamp(TimeManager.TimeZeroPoint.AddSeconds(2.5)));
        Assert.Equal(4, TimeManager.LocalTimeStamp(TimeManager.TimeZeroPoint.AddSeconds(3.5)));
    }
}
