/*
 * Wraps an Aether physics body as a component whose settings outlive that body. Each setter stores
 * its value in a field and, if a body exists, forwards it at once, while pose and velocity getters
 * prefer the live body. OnEnable registers the component with Physics2D and OnDisable saves the
 * velocities before unregistering it; ConfigureBody loads the stored settings into a body. Angles
 * are degrees here and radians in Aether, so they are converted at each crossing.
 */
using nkast.Aether.Physics2D.Dynamics;
using AV2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Vexlore.Engine;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }
public enum ForceMode2D { Force, Impulse }

/// <summary>
/// A physics body. Dynamic bodies are moved by the simulation and write their pose back to the transform;
/// kinematic and static ones follow their transform (kinematic ones also move by their velocity).
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    private RigidbodyType2D _type = RigidbodyType2D.Dynamic;
    private float _gravityScale = 1f, _mass = 1f, _drag, _angularDrag = 0.05f;
    private bool _simulated = true, _freezeRotation;
    /// <summary>
    /// Stands in for the body's velocity while there is no body. With one, the simulation changes
    /// the body's own value and this copy goes stale until OnDisable refreshes it.
    /// </summary>
    private Vector2 _velocity;
    private float _angularVelocity;

    internal Body? _body;
    internal int _index = -1;
    internal int _writtenVersion = int.MinValue;
    /// <summary>
    /// Flags mark a pending move because any target, including zero, is a valid one.
    /// </summary>
    internal bool _hasMoveTarget, _hasMoveRotation;
    internal Vector2 _moveTarget;
    internal float _moveRotation;
    internal AV2 _prePos, _savedVel;
    internal float _preRot, _savedAngVel;

    public RigidbodyType2D bodyType
    {
        get => _type;
        // The body's type must change before ApplyMass runs, since ApplyMass reads it from the
        // body and skips non-dynamic ones.
        set { _type = value; if (_body != null) { _body.BodyType = ToAether(value); ApplyMass(); ApplyGravity(); } }
    }

    /// <summary>
    /// Setting false gives Dynamic whatever the type was, so a Static body becomes Dynamic too.
    /// </summary>
    public bool isKinematic { get => _type == RigidbodyType2D.Kinematic; set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic; }

    /// <summary>When false the body and its colliders take no part in the simulation, triggers or queries.</summary>
    public bool simulated
    {
        get => _simulated;
        set { _simulated = value; if (_body != null) _body.Enabled = value; if (value) Physics2D.MayJoin(); }
    }

    internal bool IsSimulating => _simulated && _body != null;

    /// <summary>Metres per second.</summary>
    public Vector2 velocity
    {
        get => _body != null ? new Vector2(_body.LinearVelocity.X, _body.LinearVelocity.Y) : _velocity;
        set { _velocity = value; if (_body != null) _body.LinearVelocity = new AV2(value.x, value.y); }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float angularVelocity
    {
        get => _body != null ? _body.AngularVelocity * Mathf.Rad2Deg : _angularVelocity;
        // Aether works in radians: 180 degrees per second reaches the body as about 3.1416.
        set { _angularVelocity = value; if (_body != null) _body.AngularVelocity = value * Mathf.Deg2Rad; }
    }

    public float gravityScale { get => _gravityScale; set { _gravityScale = value; ApplyGravity(); } }

    /// <summary>Kilograms; the body's mass whatever its colliders' sizes.</summary>
    public float mass { get => _mass; set { _mass = MathF.Max(1e-4f, value); ApplyMass(); } }

    public float drag { get => _drag; set { _drag = MathF.Max(0, value); if (_body != null) _body.LinearDamping = _drag; } }
    public float angularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0, value); if (_body != null) _body.AngularDamping = _angularDrag; } }
    public bool freezeRotation { get => _freezeRotation; set { _freezeRotation = value; if (_body != null) _body.FixedRotation = value; } }

    public Vector2 position
    {
        get => _body != null ? new Vector2(_body.Position.X, _body.Position.Y) : (Vector2)transform.position;
        set
        {
            var t = transform;
            t.position = new Vector3(value.x, value.y, t.position.z);
            // The version is read after the transform write above, so it records the state that
            // already matches the body. Without a body only the transform moves.
            if (_body != null) { _body.Place(new AV2(value.x, value.y), _body.Rotation); _writtenVersion = t.version; }
        }
    }

    /// <summary>Degrees about z.</summary>
    public float rotation
    {
        get => _body != null ? _body.Rotation * Mathf.Rad2Deg : transform.eulerAngles.z;
        set
        {
            var t = transform;
            // Sets x and y angles to zero, so a tilt about those axes is lost.
            t.eulerAngles = new Vector3(0, 0, value);
            if (_body != null) { _body.Place(_body.Position, value * Mathf.Deg2Rad); _writtenVersion = t.version; }
        }
    }

    /// <summary>Moves the body to <paramref name="target"/> over the next step, pushing what is in the way (dynamic) or sweeping through it.</summary>
    public void MovePosition(Vector2 target) { _hasMoveTarget = true; _moveTarget = target; }

    /// <summary>
    /// Only records the request; a second call before it is consumed replaces the first, and
    /// rotation reads the same until then.
    /// </summary>
    public void MoveRotation(float angleDeg) { _hasMoveRotation = true; _moveRotation = angleDeg; }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        // Without a body, or on a non-dynamic one, the force is dropped rather than queued. An
        // impulse of 10 on mass 2 adds 5 m/s at once; a force of 10 adds 0.1 m/s over a 0.02 s
        // step.
        if (_body == null || _type != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Impulse) _body.ApplyLinearImpulse(new AV2(force.x, force.y));
        else _body.ApplyForce(new AV2(force.x, force.y));
    }

    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (_body == null || _type != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Impulse) _body.ApplyAngularImpulse(torque); else _body.ApplyTorque(torque);
    }

    public bool IsSleeping() => _body != null && !_body.Awake;
    public void WakeUp() { if (_body != null) _body.Awake = true; }

    internal static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Static => BodyType.Static,
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        _ => BodyType.Dynamic,
    };

    /// <summary>
    /// ApplyMass and ApplyGravity work on _body, not on b, so _body must already refer to b or mass
    /// and gravity are left unset.
    /// </summary>
    internal void ConfigureBody(Body b)
    {
        b.BodyType = ToAether(_type);
        b.LinearDamping = _drag;
        b.AngularDamping = _angularDrag;
        b.FixedRotation = _freezeRotation;
        b.LinearVelocity = new AV2(_velocity.x, _velocity.y);
        b.AngularVelocity = _angularVelocity * Mathf.Deg2Rad;
        b.Enabled = _simulated;
        b.Tag = this;
        ApplyMass();
        ApplyGravity();
    }

    internal void ApplyMass()
    {
        if (_body == null || _body.BodyType != BodyType.Dynamic) return;
        // ResetMassData recomputes mass from the attached shapes, so the chosen mass has to be
        // written after it.
        _body.ResetMassData();
        _body.Mass = _mass;
    }

    private void ApplyGravity()
    {
        // scale 1 uses the world's gravity; anything else is applied as a force each step
        if (_body != null) _body.IgnoreGravity = _gravityScale != 1f;
    }

    protected internal override void OnEnable() => Physics2D.AddBody(this);
    protected internal override void OnDisable()
    {
        if (_body != null)
        {
            // The getter reads the live body, so this must precede RemoveBody; ConfigureBody later
            // hands the saved velocities to the next body.
            _velocity = velocity;
            _angularVelocity = angularVelocity;
        }
        Physics2D.RemoveBody(this);
    }

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        _body = null; _index = -1; _writtenVersion = int.MinValue; _hasMoveTarget = _hasMoveRotation = false;
    }
}
