using TaviGame.StrategyGameKit;
using Vexlore.Engine;
using Vexlore.Engine.Skeletal;

namespace TaviGame;

public static partial class ExtensionMethods
{
    /// <summary>The unit on the collider's object or its nearest ancestor that has one.</summary>
    public static Character? GetCharacter(this Collider2D? collider)
    {
        if (collider == null || EngineObject.IsNull(collider)) return null;
        return collider.gameObject.GetComponentInParent<Character>();
    }

    /// <summary>True when the skeleton has data to play; art-less units skip animation work.</summary>
    public static bool IsUsable(this SkeletonAnimation s)
    {
        if (s.valid) return true;
        if (s.skeletonData == null && string.IsNullOrEmpty(s.skeletonDataPath)) return false;
        s.Initialize(false);
        return s.valid;
    }

    public static Character? GetCharacter(this RaycastHit2D hit) => hit.collider == null ? null : GetCharacter(hit.collider);
}
