/*
 * Shifts a unit's skeleton and sprite renderers through the draw order as one block. Init collects
 * them once and records the order each had, and the setters then write to that stored list, so
 * Init has to run first and a renderer added afterwards is not reached. The getters return the
 * last value set, except the average, which is worked out from the renderers.
 */
using Vexlore.Engine;
using Vexlore.Engine.Skeletal;

namespace TaviGame.StrategyGameKit;

/// <summary>Draw order of a unit's renderers, relative to their authored orders.</summary>
public class SkeletonController : MonoBehaviour
{
    private Character? character;
    private Renderer[] renderers = Array.Empty<Renderer>();
    private int[] initialOrders = Array.Empty<int>();
    private SkeletonAnimation[] skeletonAnimations = Array.Empty<SkeletonAnimation>();
    private int sortingOrder;
    private string sortingLayerName = "Monster";
    public int total;
    public bool LegLosed;
    public FollowRotator? FollowRotator;
    public BoneFollowController? BoneFollowController;

    public Character? Character => character;

    public void Init(Character owner)
    {
        character = owner;
        // Passing true includes inactive children, so a part that starts hidden, such as a unit's
        // freeze sprite, is sorted with the rest once it is shown.
        skeletonAnimations = GetComponentsInChildren<SkeletonAnimation>(true);
        var list = new List<Renderer>();
        // skeleton renderers are the mesh renderers of this engine
        foreach (var r in GetComponentsInChildren<Renderer>(true))
            if (r is SkeletonAnimation || r is SpriteRenderer) list.Add(r);
        renderers = list.ToArray();
        initialOrders = new int[renderers.Length];
        // The baselines are read from the live renderers, so Init belongs before the first write
        // to SortingOrder; after one it would record shifted orders as the authored ones.
        for (int i = 0; i < renderers.Length; i++) initialOrders[i] = renderers[i].sortingOrder;
        FollowRotator = GetComponentInChildren<FollowRotator>(true);
        FollowRotator?.Init();
        BoneFollowController = GetComponent<BoneFollowController>();
        total = 0;
        LegLosed = false;
    }

    public SkeletonAnimation[] SkeletonAnimations => skeletonAnimations;

    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            sortingOrder = value;
            // Adding the baseline keeps the layering inside the unit: with baselines 0 and 1, a
            // value of 100 gives 100 and 101.
            for (int i = 0; i < renderers.Length; i++) renderers[i].sortingOrder = value + initialOrders[i];
        }
    }

    public string SortingLayerName
    {
        get => sortingLayerName;
        set
        {
            sortingLayerName = value;
            for (int i = 0; i < renderers.Length; i++) renderers[i].sortingLayerName = value;
        }
    }

    public int SortingOrderAVG
    {
        get
        {
            // Before Init, or on an object without matching renderers, the list is empty and this
            // avoids a division by zero.
            if (renderers.Length == 0) return 0;
            for (int i = 0; i < renderers.Length; i++) total += renderers[i].sortingOrder;
            return total / renderers.Length;
        }
    }
}
