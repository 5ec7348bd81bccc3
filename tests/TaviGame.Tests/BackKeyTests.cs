/*
 * Drives the Escape key and a lost window focus, then checks which context is left on top of
 * ContextManager's stack and when a save notice shows. Contexts get on the stack through a started
 * battle or through Open. Escape is sent either as a simulated press followed by frames, or by
 * calling BackKey.Press and reading its outcome. The notice tests damage or block the save in
 * DataDir before they load HomeScene, because the notice is expected there.
 */
using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>Escape as back in a battle, and the pause a lost window focus brings.</summary>
[Collection("World")]
public class BackKeyBattleTests : FightSceneTest
{
    /// <summary>
    /// Looks at the top of the stack alone, so a pause context covered by another one, or an empty
    /// stack, reads as not paused.
    /// </summary>
    private static bool Paused => ContextManager.Instance.PeekOrNull() is PauseContext;

    [Fact]
    public void EscapeOpensThePauseViewAndASecondEscapeClosesIt()
    {
        StartBattle("1001");
        Tick(30);
        Input.PressOnce(KeyCode.Escape);
        Tick(1);
        Assert.True(Paused);
        Assert.Equal(0f, Time.timeScale);
        // Frames go on while the time scale is 0, so the second Escape must be picked up by code
        // that does not wait for scaled time.
        Tick(5);
        Input.PressOnce(KeyCode.Escape);
        Tick(2);
        Assert.IsType<FightViewContext>(ContextManager.Instance.PeekOrNull());
        Assert.True(Time.timeScale > 0f, "closing the pause view resumes the battle");
    }

    [Fact]
    public void LosingFocusPausesTheBattleOnceAndComingBackLeavesThePauseViewOpen()
    {
        StartBattle("1001");
        Tick(30);
        Application.SetPaused(true);
        Tick(3);
        Assert.True(Paused);
        // Two contexts are the fight view and one pause view; a pause pushed again on a later
        // frame would make it three.
        Assert.Equal(2, ContextManager.Instance.Count);
        Application.SetPaused(false);
        Tick(3);
        Assert.True(Paused, "the player resumes the battle, not the window manager");
        Application.SetPaused(true);
        Tick(1);
        Assert.Equal(2, ContextManager.Instance.Count);
    }

    public sealed class TestOverlay : PlatformOverlay
    {
        public int backs;
        /// <summary>
        /// Closing inside the handler means one press both counts and removes the overlay, which
        /// leaves the next press free for the game.
        /// </summary>
        protected override void OnBack() { backs++; Close(); }
        public static TestOverlay Show() => Create<TestOverlay>("TestOverlay");
    }

    [Fact]
    public void EscapeOverAnAdvertisementOrTheStoreIsTheirsAlone()
    {
        StartBattle("1001");
        Tick(30);
        var o = TestOverlay.Show();
        Tick(1);
        // switching away while it shows does not stack the pause view under it either
        Application.SetPaused(true);
        Tick(1);
        Assert.IsType<FightViewContext>(ContextManager.Instance.PeekOrNull());
        Application.SetPaused(false);
        Input.PressOnce(KeyCode.Escape);
        Tick(2);
        // Exactly one call shows the press reached the overlay once; had it also gone on to the
        // game, the pause context would now be on top.
        Assert.Equal(1, o.backs);
        Assert.IsType<FightViewContext>(ContextManager.Instance.PeekOrNull());
        // the next press, with the overlay gone, is the game's again
        Input.PressOnce(KeyCode.Escape);
        Tick(2);
        Assert.True(Paused);
    }

    [Fact]
    public void AResultViewIsNotClosedByEscape()
    {
        StartBattle("1001");
        Tick(10);
        // The fight view lies beneath, so an outcome of Nothing here cannot be put down to the
        // view being the bottom screen.
        ContextManager.Instance.Push(new FailViewContext());
        Assert.Equal(BackKey.Outcome.Nothing, BackKey.Press());
        Assert.IsType<FailViewContext>(ContextManager.Instance.PeekOrNull());
    }
}

/// <summary>Escape on views that answer it themselves, and the save notices over the hub.</summary>
[Collection("World")]
public class BackKeyAndNoticeTests : ProfileWorldTest
{
    public sealed class SelfAnswering : BaseView
    {
        public override bool HandlesBackKeyItself => true;
    }

    public sealed class Dialog : BaseView { }

    /// <summary>
    /// The same path names the prefab and the context's UIType, which ties the two together, and
    /// the prefab is registered before the push that needs it. The context is returned so that
    /// tests can compare it by identity.
    /// </summary>
    private static BaseContext Open<T>(string path) where T : BaseView, new()
    {
        Resources.RegisterPrefab(path, () => { var go = new GameObject(path); go.AddComponent<T>(); return go; });
        var c = new BaseContext(new UIType(path));
        ContextManager.Instance.Push(c);
        return c;
    }

    [Fact]
    public void EscapeClosesTheTopDialogButNotTheScreenOrAViewThatAnswersItself()
    {
        TaviGameData.LoadShared();
        SceneManager.LoadSceneNow("HomeScene");
        Frames(2);
        var hub = Open<SelfAnswering>("View/Test/Hub");
        Assert.Equal(BackKey.Outcome.LeftToView, BackKey.Press());
        var dialog = Open<Dialog>("View/Test/Dialog");
        Input.PressOnce(KeyCode.Escape);
        Frames(1);
        Assert.Same(hub, ContextManager.Instance.PeekOrNull());
        Assert.Equal(BackKey.Outcome.LeftToView, BackKey.Press());
        Assert.Same(hub, ContextManager.Instance.PeekOrNull());
    }

    [Fact]
    public void TheBottomScreenIsNotClosed()
    {
        // The same kind of view that Escape closes when it lies over the hub; here it is the one
        // context the test pushes.
        var only = Open<Dialog>("View/Test/Only");
        Assert.Equal(BackKey.Outcome.Nothing, BackKey.Press());
        Assert.Same(only, ContextManager.Instance.PeekOrNull());
    }

    [Theory]
    [InlineData("EN", "The last good copy was restored")]
    [InlineData("GE", "Die letzte intakte Kopie wurde wiederhergestellt")]
    [InlineData("RU", "Восстановлена последняя исправная копия")]
    public void ADamagedSaveIsToldOnTheHubOnceInThePlayersLanguage(string lang, string said)
    {
        var p = new Profile("0\t\t\t1001\t0\t3\t500\t0");
        // Two different values are saved so the restored copy can be told from the newest: after
        // the damage the profile reads 900, the value before the last write, not 950.
        p.Coins = 900;
        p.Coins = 950;
        File.WriteAllBytes(Path.Combine(DataDir, "Profile_0"), new byte[] { 0x0A, 0x01 });
        // "GE" becomes "de", while "EN" and "RU" are just lowered to "en" and "ru". The language
        // is set before the shared data is loaded.
        Application.systemLanguage = lang.ToLowerInvariant() switch { "ge" => "de", var x => x };
        TaviGameData.LoadShared();
        Assert.Equal(900, new Profile("0\t\t\t1001\t0\t3\t500\t0").Coins);
        // nothing is said on the start screen or in a battle, only once the hub is up
        Frames(2);
        Assert.False(PlayerNotices.IsShowing);
        SceneManager.LoadSceneNow("HomeScene");
        Frames(3);
        Assert.True(PlayerNotices.IsShowing);
        Assert.Contains(said, PlayerNotices.ShownText);
        Assert.Contains("Profile_0.corrupt-", PlayerNotices.ShownText);
        Input.PressOnce(KeyCode.Escape);
        Frames(2);
        Assert.False(PlayerNotices.IsShowing);
        // A second visit to the hub shows that the notice was used up by its first showing.
        SceneManager.LoadSceneNow("HomeScene");
        Frames(3);
        Assert.False(PlayerNotices.IsShowing);
    }

    [Fact]
    public void ProgressThatCannotBeSavedIsToldOnceWithTheFolder()
    {
        // Both calls empty any notice an earlier test left in this static state, so the text read
        // below comes from this test's own failure.
        Profile.TakeSaveFailureNotice();
        Profile.TakeCorruptSaveNotice();
        TaviGameData.LoadShared();
        var p = new Profile("0\t\t\t1001\t0\t3\t500\t0");
        // A folder that already holds the temporary file's name keeps a file from being created
        // there, so the save that setting Coins starts must fail.
        Directory.CreateDirectory(Path.Combine(DataDir, "Profile_0.tmp"));
        p.Coins = 1;
        SceneManager.LoadSceneNow("HomeScene");
        Frames(3);
        Assert.Contains("cannot be saved", PlayerNotices.ShownText);
        Assert.Contains(DataDir, PlayerNotices.ShownText);
        PlayerNotices.CloseTop();
        // This save is blocked as well, yet the notice must not come back.
        p.Coins = 2;
        Frames(3);
        Assert.False(PlayerNotices.IsShowing);
    }
}
