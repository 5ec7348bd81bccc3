using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>
/// A started framework with the desktop services tuned for tests: advertisements load at once and last a second,
/// the offline store answers at once. The view canvas is ready for pushing screens.
/// </summary>
public abstract class ServicesWorldTest : WorldTest
{
    protected DesktopAdNetwork Ads = null!;
    protected OfflineStore Store = null!;

    protected ServicesWorldTest() : this(fill: 1f) { }

    protected ServicesWorldTest(float fill) => Start(fill);

    protected void Start(float fill = 1f, string language = "en")
    {
        // other tests leave their language behind
        Application.systemLanguage = language;
        Ads = new DesktopAdNetwork(new DesktopAdSettings { fill = fill, loadSeconds = 0f, rewardedSeconds = 1f, interstitialSeconds = 2f, interstitialCloseAfter = 1f });
        Store = new OfflineStore { answerSeconds = 0f };
        PlatformServices.Ads = Ads;
        PlatformServices.Store = Store;
        var fw = TaviGameFramework.Create(TaviGameFramework.PrefabPath)!;
        Assert.True(FramesUntil(() => fw.IsLoaded));
        var canvas = UIBuilder.CreateCanvas("UIRoot");
        canvas.gameObject.tag = UIManager.UIRootTag;
        UIManager.Instance.Init();
        Frames(3);
    }

    /// <summary>A new launch on the same data folder, services started again.</summary>
    protected void Restart(float fill = 1f)
    {
        Relaunch();
        Start(fill);
    }

    protected static Profile Player => GameData.Instance!.CurrentProfile!;
    protected static PluginManager Plugins => PluginManager.Instance!;
    protected static MaxAdsManager AdsManager => PluginManager.Instance!.maxAdsManager!;
    protected static ContextManager Stack => ContextManager.Instance;

    protected static T Open<T>(BaseContext context) where T : BaseView
    {
        Stack.Push(context);
        return UIManager.Instance.UIDict[context.ViewType.Path].GetComponent<T>()!;
    }

    protected static void Press(Component view, string path) => view.transform.Find(path)!.gameObject.GetComponent<Button>()!.onClick.Invoke();

    protected static void Seconds(float s) => Frames((int)MathF.Ceiling(s * 45f) + 1);

    /// <summary>The profile as the save file holds it (read back from disk, not the live object).</summary>
    protected LocalProto.ProfileLocalPB Saved() => LocalProto.ProfileLocalPB.Parser.ParseFrom(File.ReadAllBytes(Path.Combine(DataDir, "Profile_0")));
}
