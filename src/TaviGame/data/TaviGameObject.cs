namespace TaviGame;

/// <summary>Base of every table record; things the player can unlock override their prices.</summary>
public class TaviGameObject
{
    public virtual int GoldNeed => 0;
    public virtual int DiamondNeed => 0;
    public virtual int AdsNeed => 0;
    public virtual string IapProductId => "";
    public virtual int AdsFinished { get => _adsFinished; set => _adsFinished = value; }
    public virtual bool PrivateAds => false;
    public virtual TaviGameObjectType ObjectType => TaviGameObjectType.Gun;

    private int _adsFinished;
}
