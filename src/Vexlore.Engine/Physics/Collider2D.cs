namespace Vexlore.Engine;

/// <summary>Base of 2D colliders. The physics module fills in shapes, bodies and queries.</summary>
public abstract partial class Collider2D : Behaviour
{
    public bool isTrigger;
    public Vector2 offset;
}

/// <summary>2D physics world: stepping, gravity, layer matrix and queries.</summary>
public static partial class Physics2D
{
    /// <summary>Called once per fixed step by the loop.</summary>
    internal static void Step(float dt) => StepImpl(dt);
    static partial void StepImpl(float dt);

    internal static void Reset() => ResetImpl();
    static partial void ResetImpl();
}
