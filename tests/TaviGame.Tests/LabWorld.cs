using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>
/// A loaded game with the lab open on a plain home canvas; a mouse drives it through the same input path as the window.
/// </summary>
public abstract class LabWorldTest : WorldTest
{
    protected Profile Profile { get; private set; } = null!;

    protected LabWorldTest() => Boot();

    /// <summary>Loads the framework (tables and save) and builds the canvas the lab opens on.</summary>
    protected void Boot()
    {
        var fw = TaviGameFramework.Create(TaviGameFramework.PrefabPath)!;
        Assert.True(FramesUntil(() => fw.IsLoaded));
        Profile = GameData.Instance!.CurrentProfile!;
        // the tutorial's hand and steps have their own tests; here the lab is used by a player who is past them
        GuideManager.CompleteAll();
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var canvas = UIBuilder.CreateCanvas("UIRoot");
        canvas.gameObject.tag = UIManager.UIRootTag;
        UIBuilder.EnsureEventSystem();
        UIManager.Instance.Init();
        Frames(1);
    }

    /// <summary>A new launch on the same save: a fresh world, tables and profile read again.</summary>
    protected void RelaunchGame()
    {
        Relaunch();
        Boot();
    }

    protected static MonsterLabView OpenLab()
    {
        ContextManager.Instance.Push(new MonsterLabContext());
        Frames(2);
        return MonsterLabView.Instance!;
    }

    protected static BagItem Slot(int index) => DragBagItemPool.Instance!.bagItems[index];

    protected static Vector2 ScreenOf(BagItem slot) => RectTransformUtility.WorldToScreenPoint(null, slot.transform.position);

    /// <summary>Presses on one slot, moves over the other in a few steps and lets go; then lets the icon fly home.</summary>
    protected static void Drag(int from, int to, bool release = true)
    {
        var a = ScreenOf(Slot(from));
        var b = ScreenOf(Slot(to));
        Input.SetPointer(a);
        Input.SetMouseButton(0, true);
        Frames(2);
        for (int i = 1; i <= 6; i++)
        {
            Input.SetPointer(a + (b - a) * (i / 6f));
            Frames(1);
        }
        if (!release) return;
        Input.SetMouseButton(0, false);
        Frames(40);
    }

    protected void Give(int coins, params string[] owned)
    {
        Profile.Coins = coins;
        Profile.AlreadyOwnedMonster = new List<string>(owned);
    }

    protected List<string> Owned => LabLists.Clean(Profile.AlreadyOwnedMonster);
    protected List<string> Team => LabLists.Clean(Profile.BattleMonster);

    /// <summary>The owned list as the save file on disk holds it.</summary>
    protected List<string> OwnedOnDisk()
    {
        var bytes = File.ReadAllBytes(Path.Combine(DataDir, "Profile_0"));
        var pb = LocalProto.ProfileLocalPB.Parser.ParseFrom(bytes);
        return LabLists.Clean(pb.AlreadyOwnedMonster.Split(','));
    }

    protected static int Key(string key) => PlayerPrefs.HasKey(key) ? (int)PlayerPrefs.GetFloat(key, -1) : -1;

    public override void Dispose()
    {
        Input.SetMouseButton(0, false);
        base.Dispose();
    }
}
