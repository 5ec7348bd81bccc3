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

    public static Character? GetCharacter(this RaycastHit2D hit) => hit.collider == null ? null : GetCharacter(hit.collider);
}
