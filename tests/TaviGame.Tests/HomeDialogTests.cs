/*
 * Tests the dialogs opened over the hub: settings, quitting and the common tip. Each test enters
 * the hub from a saved profile, opens a dialog by a tap, the back key or a direct push, and checks
 * which context is then on top. Settings is destroyed on closing and built anew, while the quit
 * dialog is kept and reused. The switches are also checked in PlayerPrefs, where their state is
 * remembered as 0 or 1.
 */
using Vexlore.Engine;

namespace TaviGame.Tests;

[Collection("World")]
public class HomeDialogTests : HomeSceneTest
{
    private void OpenSettings()
    {
        SaveProfile("100", "10001");
        EnterHome();
        Tap("UpperButtons/setup_button");
        WaitForTop<SettingContext>();
    }

    private static string Label(string path) => Find(path).gameObject.GetComponent<Text>()!.text;

    [Fact]
    public void The_music_switch_stops_and_restarts_the_home_music_and_is_remembered()
    {
        OpenSettings();
        var audio = AudioManager.Instance!;
        Assert.Equal("Music_HomeScene", audio.currentMusicName);
        Assert.Equal(LTLocalization.GetText("103"), Label("Setting/box_2/Button_music/Text"));

        Tap("Setting/box_2/Button_music");
        Assert.False(audio.MusicPlaying);
        Assert.Equal(0, PlayerPrefs.GetInt("music"));
        Assert.Equal(LTLocalization.GetText("104"), Label("Setting/box_2/Button_music/Text"));
        Assert.True(Shown("Button_music/musicOff"));
        Assert.False(Shown("Button_music/musicOn"));

        Tap("Setting/box_2/Button_music");
        Assert.True(audio.MusicPlaying);
        // Checks the track by name, since MusicPlaying alone would also be true for a different
        // one.
        Assert.Equal("Music_HomeScene", audio.LastMusicStarted);
        Assert.Equal(1, PlayerPrefs.GetInt("music"));
    }

    [Fact]
    public void With_sound_off_the_switches_click_silently()
    {
        OpenSettings();
        var audio = AudioManager.Instance!;
        Tap("Setting/box_2/Button_sound");
        Assert.Equal(0, PlayerPrefs.GetInt("sound"));
        Assert.Equal(LTLocalization.GetText("106"), Label("Setting/box_2/Button_sound/Text"));
        // Counted after sound is switched off, so a tone from that tap itself does not matter. The
        // next tap must add none.
        int tones = audio.TonesPlayed;
        Tap("Setting/box_2/Button_music");
        Assert.Equal(tones, audio.TonesPlayed);
    }

    [Fact]
    public void Rating_and_suggestions_open_the_store_page_and_a_mail_to_the_developers()
    {
        var opened = new List<string>();
        Action<string> record = opened.Add;
        // The event is static, so the handler is removed in finally; otherwise a failed test would
        // go on recording links opened by later ones.
        Application.OpenUrlRequested += record;
        try
        {
            OpenSettings();
            Tap("Setting/box_2/Button_rate");
            Tap("Setting/box_2/Button_suggestion");
        }
        finally { Application.OpenUrlRequested -= record; }
        Assert.Equal(2, opened.Count);
        Assert.StartsWith(TaviGameData.Instance!.pluginManagerConfig.storePageUrl, opened[0]);
        Assert.StartsWith("mailto:" + TaviGameData.Instance.pluginManagerConfig.developerEmail + "?subject=To%3", opened[1]);
        // Spaces must arrive as %20, because the text travels inside a mailto address.
        Assert.Contains("body=To%20the%20developer%20team!", opened[1]);
    }

    [Fact]
    public void Closing_settings_destroys_the_dialog_and_the_next_opening_builds_it_anew()
    {
        OpenSettings();
        var first = Find("Setting").gameObject;
        Tap("Setting/box_2/Button_close");
        Assert.IsType<HomeSceneMainMenuContext>(Top);
        // Destruction takes effect a frame later. The C# reference stays non-null after that, so
        // EngineObject.IsNull is what tells that the object is gone.
        Frames(1);
        Assert.True(EngineObject.IsNull(first));
        Tap("UpperButtons/setup_button");
        WaitForTop<SettingContext>();
        Assert.NotSame(first, Find("Setting").gameObject);
    }

    [Fact]
    public void The_quit_dialog_cancels_back_to_the_hub_and_is_reused()
    {
        SaveProfile("100", "10001");
        EnterHome();
        Back();
        Frames(20);
        var dialog = QuitGameView.Instance!;
        Assert.Equal(LTLocalization.GetText("17"), Label("QuitGameView/bg/Text"));
        Tap("QuitGameView/bg/cancel");
        Assert.IsType<HomeSceneMainMenuContext>(Top);
        Assert.False(Application.quitRequested);
        Back();
        // The same instance with an InitCount of 1 shows that the second opening did not set the
        // dialog up again.
        Assert.Same(dialog, QuitGameView.Instance);
        Assert.Equal(1, dialog.InitCount);
    }

    [Fact]
    public void Cancelling_a_tip_closes_only_the_tip()
    {
        SaveProfile("100", "10001");
        EnterHome();
        // The last argument is the shop flag. It is on here, so cancelling must return to the hub
        // without opening the shop.
        ContextManager.Instance.Push(new CommonTipContext("14", false, false, true));
        WaitForTop<CommonTipContext>();
        Tap("CommonTipView/bg/Button_cancel");
        Assert.IsType<HomeSceneMainMenuContext>(Top);
    }

    [Fact]
    public void A_tip_confirmed_without_the_shop_flag_opens_nothing()
    {
        SaveProfile("100", "10001");
        EnterHome();
        ContextManager.Instance.Push(new CommonTipContext("14", false, false, false));
        WaitForTop<CommonTipContext>();
        Tap("CommonTipView/bg/Button_confirm");
        // With the flag off, confirming neither opens the shop nor closes the tip.
        Assert.IsType<CommonTipContext>(Top);
    }
}
