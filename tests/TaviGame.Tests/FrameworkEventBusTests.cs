/*
 * Pins down the rules of the event bus: a name must be in eventKeyHashSet, listeners run in the
 * order they were added, and a refused or unheard post is logged instead of throwing. A and B note
 * their letter in _calls, from which the tests read the order and number of calls. A delayed post
 * also needs an owner component and stepped frames before it arrives.
 */
using Vexlore.Engine;

namespace TaviGame.Tests;

[Collection("World")]
public class FrameworkEventBusTests : WorldTest
{
    private static TaviEventManager Bus => TaviEventManager.Instance;
    private readonly List<string> _calls = new();

    private void A(object? s, EventArgs? e) => _calls.Add("A");
    private void B(object? s, EventArgs? e) => _calls.Add("B");

    [Fact]
    public void Unconfigured_name_is_refused_and_reaches_nobody()
    {
        Bus.AddListener("NOT_A_KEY", A);
        Bus.PostNotification("NOT_A_KEY", this, EventArgs.Empty);
        Assert.Empty(_calls);
        // Adding and posting are each refused on their own, which makes two lines.
        Assert.Equal(2, LogCount("未配置此事件类型: NOT_A_KEY"));
    }

    [Fact]
    public void Name_dropped_from_the_key_set_reaches_no_listener_registered_before()
    {
        Bus.AddListener(TaviEventKey.GoldRefresh, A);
        // The name was valid when A was added, so this shows that posting checks the key set
        // again.
        Bus.eventKeyHashSet.Remove(TaviEventKey.GoldRefresh);
        Bus.PostNotification(TaviEventKey.GoldRefresh, this, null);
        Assert.Empty(_calls);
        Assert.Equal(1, LogCount("未配置此事件类型: GoldRefresh"));
    }

    public static TheoryData<string> NullNameCalls => new() { "add", "remove", "removeAll", "post", "delay", "count" };

    [Theory, MemberData(nameof(NullNameCalls))]
    public void Missing_name_is_refused_without_throwing(string call)
    {
        string name = null!;
        var owner = new GameObject("owner").AddComponent<TaviText>();
        switch (call)
        {
            case "add": Bus.AddListener(name, A); break;
            case "remove": Bus.RemoveListener(name, A); break;
            case "removeAll": Bus.RemoveAllListener(name); break;
            case "post": Bus.PostNotification(name, this, null); break;
            // Frames are stepped past the delay so that a post wrongly accepted would show up in
            // _calls.
            case "delay": Bus.PostNotificationDelay(name, this, null, owner, 0.1f); Frames(10); break;
            // Returns instead of breaking: the count is answered with 0, and the log check below
            // is not applied to it.
            case "count": Assert.Equal(0, Bus.ListenerCount(name)); return;
        }
        Assert.Equal(1, LogCount("未配置此事件类型: "));
        Assert.Empty(_calls);
    }

    [Fact]
    public void Shipped_key_list_holds_every_game_event()
    {
        foreach (var k in TaviEventKey.All) Assert.Contains(k, Bus.eventKeyHashSet);
        // Together with the loop above, equal counts mean that the set holds no further names and
        // that the list repeats none.
        Assert.Equal(TaviEventKey.All.Length, Bus.eventKeyHashSet.Count);
    }

    [Fact]
    public void Posting_without_listeners_warns_whether_or_not_an_entry_exists()
    {
        // GameOver has never had a listener, while WinGame keeps an entry whose list is now empty;
        // both must give the same warning.
        Bus.PostNotification(TaviEventKey.GameOver, this, null);
        Bus.AddListener(TaviEventKey.WinGame, A);
        Bus.RemoveListener(TaviEventKey.WinGame, A);
        Bus.PostNotification(TaviEventKey.WinGame, this, null);
        Assert.Equal(1, LogCount("发送事件： GameOver 通知失败，无监听者"));
        Assert.Equal(1, LogCount("发送事件： WinGame 通知失败，无监听者"));
        Assert.Empty(_calls);
    }

    [Fact]
    public void Double_add_runs_twice_and_one_removal_leaves_one()
    {
        Bus.AddListener(TaviEventKey.GoldRefresh, A);
        Bus.AddListener(TaviEventKey.GoldRefresh, A);
        Bus.PostNotification(TaviEventKey.GoldRefresh, null, null);
        Assert.Equal(2, _calls.Count);
        Bus.RemoveListener(TaviEventKey.GoldRefresh, A);
        _calls.Clear();
        Bus.PostNotification(TaviEventKey.GoldRefresh, null, null);
        Assert.Single(_calls);
    }

    [Fact]
    public void Removal_takes_the_most_recent_equal_entry_and_keeps_order()
    {
        Bus.AddListener(TaviEventKey.GoldRefresh, A);
        Bus.AddListener(TaviEventKey.GoldRefresh, B);
        Bus.AddListener(TaviEventKey.GoldRefresh, A);
        Bus.RemoveListener(TaviEventKey.GoldRefresh, A);
        Bus.PostNotification(TaviEventKey.GoldRefresh, null, null);
        // From A, B, A the last A is taken. Had the first one gone, the order would be B, A.
        Assert.Equal(new[] { "A", "B" }, _calls);
    }

    [Fact]
    public void Removing_from_a_name_without_entry_warns()
    {
        Bus.RemoveListener(TaviEventKey.CAMERA_SHAKE, A);
        Assert.Equal(1, LogCount("移除时间回调失败，字典中无此类型事件"));
    }

    [Fact]
    public void Posting_is_reentrant_and_uses_the_list_in_force_when_it_began()
    {
        // Declared before it is assigned because the lambda refers to itself in order to
        // unsubscribe.
        TaviEventHandler? adder = null;
        adder = (s, e) =>
        {
            _calls.Add("adder");
            Bus.RemoveListener(TaviEventKey.GameOver, adder!);
            Bus.AddListener(TaviEventKey.GameOver, B);
            Bus.PostNotification(TaviEventKey.WinGame, s, e);
        };
        Bus.AddListener(TaviEventKey.GameOver, adder);
        Bus.AddListener(TaviEventKey.GameOver, A);
        Bus.AddListener(TaviEventKey.WinGame, (s, e) => _calls.Add("win"));

        Bus.PostNotification(TaviEventKey.GameOver, this, null);
        // The post began with adder and A. The nested post runs to its end inside adder, so win
        // comes before A, and B, added meanwhile, has to wait for the next post. A still runs
        // although the list changed beneath it.
        Assert.Equal(new[] { "adder", "win", "A" }, _calls);

        _calls.Clear();
        Bus.PostNotification(TaviEventKey.GameOver, this, null);
        Assert.Equal(new[] { "A", "B" }, _calls);
    }

    [Fact]
    public void RemoveAllListener_forgets_the_entry()
    {
        Bus.AddListener(TaviEventKey.FightStart, A);
        Bus.RemoveAllListener(TaviEventKey.FightStart);
        Bus.PostNotification(TaviEventKey.FightStart, null, null);
        Assert.Empty(_calls);
        // The entry itself is gone, not just emptied, so this removal warns as it does for a name
        // that never had a listener.
        Bus.RemoveListener(TaviEventKey.FightStart, A);
        Assert.Equal(1, LogCount("移除时间回调失败"));
    }

    /// <summary>
    /// NaN fails every ordered comparison, so a test for delay &lt;= 0 would let it through as a
    /// real delay; it has to count as not positive.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Delay_that_is_not_positive_posts_at_once(float delay)
    {
        var owner = new GameObject("owner").AddComponent<TaviText>();
        Bus.AddListener(TaviEventKey.CHARACTER_BORN, A);
        Bus.PostNotificationDelay(TaviEventKey.CHARACTER_BORN, null, null, owner, delay);
        Assert.Single(_calls);
        // Later frames must not bring a second, delayed call.
        Frames(5);
        Assert.Single(_calls);
    }

    [Fact]
    public void Delayed_post_waits_game_time_and_dies_with_its_owner()
    {
        var owner = new GameObject("owner").AddComponent<TaviText>();
        Bus.AddListener(TaviEventKey.CHARACTER_BORN, A);
        Bus.PostNotificationDelay(TaviEventKey.CHARACTER_BORN, null, null, owner, 0.5f);
        Frames(10);
        Assert.Empty(_calls);
        Frames(20);
        Assert.Single(_calls);

        Bus.PostNotificationDelay(TaviEventKey.CHARACTER_BORN, null, null, owner, 0.5f);
        EngineObject.Destroy(owner.gameObject);
        // 40 frames is more than the 30 in which the first post arrived, so the silence is due to
        // the destroyed owner and not to a short wait.
        Frames(40);
        Assert.Single(_calls);
    }

    [Fact]
    public void Listeners_coming_and_going_outside_a_post_allocate_nothing_and_keep_order()
    {
        // units enable and disable in battle: each adds and removes its listeners
        TaviEventHandler a = A, b = B;
        // Grows the list's storage before measuring: the loop below peaks at 202 entries, fewer
        // than these 300. The delegates are held in locals because turning a method into a
        // delegate on each call would itself allocate.
        for (int i = 0; i < 300; i++) Bus.AddListener(TaviEventKey.CHARACTER_BORN, a);
        for (int i = 0; i < 300; i++) Bus.RemoveListener(TaviEventKey.CHARACTER_BORN, a);
        Bus.AddListener(TaviEventKey.CHARACTER_BORN, b);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            Bus.AddListener(TaviEventKey.CHARACTER_BORN, a);
            Bus.AddListener(TaviEventKey.CHARACTER_BORN, b);
            Bus.RemoveListener(TaviEventKey.CHARACTER_BORN, a);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each round of the measured loop leaves one more b, making 201 with the one added before
        // it. Removing 200 leaves a single B and no A.
        for (int i = 0; i < 200; i++) Bus.RemoveListener(TaviEventKey.CHARACTER_BORN, b);
        Bus.PostNotification(TaviEventKey.CHARACTER_BORN, null, null);
        Assert.Equal(new[] { "B" }, _calls);
    }
}
