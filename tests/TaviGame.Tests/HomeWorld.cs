using Google.Protobuf;
using LocalProto;
using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>A fresh world with a saved profile, the home scene entered and the player's taps sent through the input path.</summary>
public abstract class HomeSceneTest : WorldTest
{
    protected string SavePath => Path.Combine(DataDir, "Profile_0");

    /// <summary>Writes the save the game will load, as a player's earlier sessions would have left it.</summary>
    protected void SaveProfile(string owned, string team, string level = "1001", int places = 3, int coins = 500, int ads = 0)
    {
        Directory.CreateDirectory(DataDir);
        var pb = new ProfileLocalPB
        {
            Id = "0", AlreadyOwnedMonster = owned, BattleMonster = team, GameLevel = level, EndlessScore = "0",
            BattlePlacesCount = places, Coins = coins, Ads = ads,
        };
        File.WriteAllBytes(SavePath, pb.ToByteArray());
        TutorialDone.Mark();
    }

    /// <summary>The save file as it is on disk now.</summary>
    protected ProfileLocalPB ReadSave() => ProfileLocalPB.Parser.ParseFrom(File.ReadAllBytes(SavePath));

    protected static Profile Player => GameData.Instance!.CurrentProfile!;

    /// <summary>Loads the home scene and steps until the hub is open and built.</summary>
    protected HomeSceneMainMenuView EnterHome(string? fromScene = null)
    {
        if (fromScene != null) SMSceneManager.Instance.LastScene = fromScene;
        SceneManager.LoadSceneNow(HomeSceneManager.SceneName);
        Assert.True(FramesUntil(() => HomeSceneMainMenuView.Instance != null && HomeSceneMainMenuView.Instance.alreadyInit, 600), "the hub did not open");
        Frames(2);
        return HomeSceneMainMenuView.Instance!;
    }

    protected static BaseContext? Top => ContextManager.Instance.PeekOrNull();

    /// <summary>The active element whose path under the interface root ends with <paramref name="path"/>.</summary>
    protected static RectTransform Find(string path)
    {
        var root = GameObject.FindWithTag(UIManager.UIRootTag)!.transform;
        RectTransform? found = null;
        foreach (var t in root.GetComponentsInChildren<RectTransform>(false))
        {
            var full = PathOf(t, root);
            if (full == path || full.EndsWith("/" + path, StringComparison.Ordinal)) found = t;
        }
        Assert.True(found != null, "no active element " + path);
        return found!;
    }

    protected static bool Shown(string path)
    {
        var root = GameObject.FindWithTag(UIManager.UIRootTag)!.transform;
        foreach (var t in root.GetComponentsInChildren<RectTransform>(false))
        {
            var full = PathOf(t, root);
            if (full == path || full.EndsWith("/" + path, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    private static string PathOf(Transform t, Transform root)
    {
        var parts = new List<string>();
        for (var x = t; x != null && x != root; x = x.parent) parts.Add(x.gameObject.name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    /// <summary>Clicks the centre of an element the way the mouse does, then lets the click and its effects run.</summary>
    protected static void Tap(string path) => TapAt(Find(path));

    protected static void TapAt(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) * 0.5f;
        var cam = Camera.main;
        Vexlore.Engine.Input.Tap(RectTransformUtility.WorldToScreenPoint(cam, centre));
        Frames(3);
    }

    protected static void Back()
    {
        Vexlore.Engine.Input.PressOnce(KeyCode.Escape);
        Frames(2);
    }

    /// <summary>Steps until the view stack's top is a <typeparamref name="T"/> and its slide-in has ended.</summary>
    protected static void WaitForTop<T>() where T : BaseContext
    {
        Assert.True(FramesUntil(() => Top is T, 200), "top is " + (Top?.GetType().Name ?? "nothing") + ", not " + typeof(T).Name);
        Frames(20);
    }
}
