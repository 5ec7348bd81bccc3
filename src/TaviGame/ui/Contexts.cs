/*
 * Ties each view to a context class that holds the view's resource path. A constructor wraps its
 * class's ViewPath constant in a new UIType and hands it to BaseContext, so a path is written
 * once, beside the class that uses it. Views that need input take it as constructor arguments and
 * keep it in public fields. Where a static Instance exists, the constructor points it at the new
 * object, so other code can reach the current arguments without being passed the context; creating
 * a second context of that class replaces the first as Instance.
 */
namespace TaviGame;

public class HomeSceneMainMenuContext : BaseContext
{
    public const string ViewPath = "View/HomeScene/HomeSceneMainMenuView";
    public HomeSceneMainMenuContext() : base(new UIType(ViewPath)) { }
}

public class MapViewContext : BaseContext
{
    public const string ViewPath = "View/HomeScene/MapView";
    public MapViewContext() : base(new UIType(ViewPath)) { }
}

public class DungeonInfoContext : BaseContext
{
    public const string ViewPath = "View/HomeScene/DungeonInfoView";
    /// <summary>The last one created; the stage dialog reads its stage from it.</summary>
    public static DungeonInfoContext? Instance { get; private set; }
    /// <summary>
    /// The constructor stores it without a check, so a null or unknown id comes to light where it
    /// is read.
    /// </summary>
    public string id;
    /// <summary>
    /// The id is stored before Instance is set, so code that reads Instance sees a context whose id
    /// is already filled in. The setter is private and nothing resets it, so the last context stays
    /// reachable after its view is gone.
    /// </summary>
    public DungeonInfoContext(string id) : base(new UIType(ViewPath)) { this.id = id; Instance = this; }
}

public class DeployViewContext : BaseContext
{
    public const string ViewPath = "View/HomeScene/DeployView";
    public DeployViewContext() : base(new UIType(ViewPath)) { }
}

public class UnlockPlaceContext : BaseContext
{
    public const string ViewPath = "View/HomeScene/UnlockPlaceView";
    public UnlockPlaceContext() : base(new UIType(ViewPath)) { }
}

public class MonsterLabContext : BaseContext
{
    public const string ViewPath = "View/HomeScene/MonsterLabView";
    /// <summary>The last one created.</summary>
    public static MonsterLabContext? Instance;
    /// <summary>
    /// This view takes no arguments; Instance gives other code the context object itself. Unlike
    /// DungeonInfoContext.Instance it is a public field, so outside code can also replace or clear
    /// it.
    /// </summary>
    public MonsterLabContext() : base(new UIType(ViewPath)) { Instance = this; }
}

public class MonsterViewContext : BaseContext
{
    public const string ViewPath = "View/HomeScene/MonsterView";
    public MonsterViewContext() : base(new UIType(ViewPath)) { }
}

public class MonsterCompactContext : BaseContext
{
    public const string ViewPath = "View/HomeScene/MonsterCompactView";
    public MonsterCompactContext() : base(new UIType(ViewPath)) { }
}

public class MonsterInfoViewContext : BaseContext
{
    public const string ViewPath = "View/HomeScene/MonsterInfoView";
    /// <summary>The last one created.</summary>
    public static MonsterInfoViewContext? Instance;
    public string monsterId;
    /// <summary>
    /// Opening another monster needs a new context, which then takes over Instance; a reference
    /// kept to the earlier context still holds the earlier monsterId.
    /// </summary>
    public MonsterInfoViewContext(string monsterId) : base(new UIType(ViewPath)) { this.monsterId = monsterId; Instance = this; }
}

public class SignContext : BaseContext
{
    public const string ViewPath = "View/HomeScene/Signin";
    public SignContext() : base(new UIType(ViewPath)) { }
}

public class SettingContext : BaseContext
{
    public const string ViewPath = "View/HomeScene/Setting";
    public SettingContext() : base(new UIType(ViewPath)) { }
}

public class QuitGameContext : BaseContext
{
    public const string ViewPath = "View/HomeScene/QuitGameView";
    public QuitGameContext() : base(new UIType(ViewPath)) { }
}

public class AdsRewardViewContext : BaseContext
{
    public const string ViewPath = "View/HomeScene/AdsRewardView";
    public AdsRewardViewContext() : base(new UIType(ViewPath)) { }
}

public class BuyCoinContext : BaseContext
{
    public const string ViewPath = "View/Common/Shop";
    public BuyCoinContext() : base(new UIType(ViewPath)) { }
}

public class FirstPurchaseContext : BaseContext
{
    public const string ViewPath = "View/Common/FirstBuy";
    public FirstPurchaseContext() : base(new UIType(ViewPath)) { }
}

public class CommonTipContext : BaseContext
{
    public const string ViewPath = "View/Common/CommonTipView";
    public string textKey;
    public bool isWatchAds;
    public bool isEndlessAccounts;
    public bool isBuyDiamond;

    /// <summary>The last one created; the tip reads its settings from it.</summary>
    public static CommonTipContext? Instance { get; private set; }

    /// <summary>
    /// The three flags are optional and independent: new CommonTipContext(key, isBuyDiamond: true)
    /// leaves the other two false. Nothing here makes them exclude one another, so a caller may set
    /// several at once.
    /// </summary>
    public CommonTipContext(string textKey, bool isWatchAds = false, bool isEndlessAccounts = false, bool isBuyDiamond = false)
        : base(new UIType(ViewPath))
    {
        Instance = this;
        this.textKey = textKey;
        this.isWatchAds = isWatchAds;
        this.isEndlessAccounts = isEndlessAccounts;
        this.isBuyDiamond = isBuyDiamond;
    }
}

public class FightViewContext : BaseContext
{
    public const string ViewPath = "View/FightScene/FightSceneView";
    public FightViewContext() : base(new UIType(ViewPath)) { }
}

public class PauseContext : BaseContext
{
    public const string ViewPath = "View/FightScene/Pause";
    public PauseContext() : base(new UIType(ViewPath)) { }
}

public class WinViewContext : BaseContext
{
    public const string ViewPath = "View/FightScene/WinView";
    public WinViewContext() : base(new UIType(ViewPath)) { }
}

public class FailViewContext : BaseContext
{
    public const string ViewPath = "View/FightScene/FailView";
    public FailViewContext() : base(new UIType(ViewPath)) { }
}
