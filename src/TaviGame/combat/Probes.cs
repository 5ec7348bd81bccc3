/*
 * Describes short rays fixed to a unit and casts them to find what lies at its side, feet or head.
 * A probe keeps its extent and direction in the unit's own frame, and the World properties turn
 * them by the transform's z angle on each read, so they follow the unit without being updated.
 * NoAllocationSmartcast does the actual cast from those values.
 */
using Vexlore.Engine;
using Vexlore.Engine.Skeletal;

namespace TaviGame.StrategyGameKit;

/// <summary>One ray fixed to a unit.</summary>
public class BasicRaycast
{
    public Transform Transform;
    public float Length;
    public MyRaycastType RaycastType;
    public float LookAhead;
    public Vector2 Extent;
    public bool Disabled;

    public BasicRaycast(Transform transform, MyRaycastType type, Vector2 extent, float lookAhead)
    {
        Transform = transform;
        RaycastType = type;
        Extent = extent;
        LookAhead = lookAhead;
    }

    public Vector2 GetDirection()
    {
        switch (RaycastType)
        {
            case MyRaycastType.SIDE_LEFT: return new Vector2(-1, 0);
            case MyRaycastType.SIDE_RIGHT: return new Vector2(1, 0);
            case MyRaycastType.FOOT: return new Vector2(0, -1);
            case MyRaycastType.HEAD: return new Vector2(0, 1);
            default:
                Debugx.LogError("Raycast type " + RaycastType + " has no direction");
                return Vector2.zero;
        }
    }

    /// <summary>
    /// Turns counter-clockwise for positive degrees: (1, 0) by 90 becomes (0, 1).
    /// </summary>
    protected static Vector2 Rotate(Vector2 v, float degrees)
    {
        float r = degrees * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.x * c - v.y * s, v.x * s + v.y * c);
    }

    public Vector2 WorldExtent
    {
        get
        {
            var p = Transform.position;
            // Only position and rotation are applied, so scaling or mirroring the transform does
            // not move the probe.
            var e = Rotate(Extent, Transform.eulerAngles.z);
            return new Vector2(p.x + e.x, p.y + e.y);
        }
    }

    public virtual float RayLength => Length;

    public Vector2 WorldDirection => Rotate(GetDirection(), Transform.eulerAngles.z);

    /// <summary>
    /// The ray starts inside the unit and reaches the extent after RayLength; LookAhead is what
    /// extends beyond. For a FOOT ray with extent (0, -0.5) on an unrotated unit at the origin, it
    /// starts at y -0.17, and a LookAhead of 0.1 ends it at -0.6.
    /// </summary>
    public Vector2 WorldPosition => WorldExtent - WorldDirection * RayLength;
}

public class NoAllocationRaycast : BasicRaycast
{
    public int LayerMask;
    protected static readonly RaycastHit2D EmptyRaycastHit = default;

    public NoAllocationRaycast(Transform transform, MyRaycastType type, Vector2 extent, int layerMask, float lookAhead)
        : base(transform, type, extent, lookAhead) { LayerMask = layerMask; }
}

public class NoAllocationSmartcast : NoAllocationRaycast
{
    public const float minFeetLength = 0.33f;
    public Character Mob;
    /// <summary>
    /// Room for one hit, refilled by each cast, so probing creates no garbage.
    /// </summary>
    private readonly RaycastHit2D[] hits = new RaycastHit2D[1];

    public NoAllocationSmartcast(Character mob, Transform transform, MyRaycastType type, Vector2 extent, int layerMask, float lookAhead)
        : base(transform, type, extent, layerMask, lookAhead) { Mob = mob; }

    public override float RayLength => minFeetLength;

    /// <summary>
    /// A disabled probe and a miss both give the empty hit, so callers must test its collider
    /// before using it.
    /// </summary>
    public RaycastHit2D GetRaycastHit()
    {
        if (Disabled) return EmptyRaycastHit;
        int n = Physics2D.RaycastNonAlloc(WorldPosition, WorldDirection, hits, RayLength + LookAhead, LayerMask);
        return n > 0 ? hits[0] : EmptyRaycastHit;
    }
}
