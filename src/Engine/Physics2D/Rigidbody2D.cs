using System.Numerics;

namespace Engine.Physics;

public enum BodyType2D
{
    /// <summary>Turned by its velocity, torques, drag, joints and contacts.</summary>
    Dynamic,
    /// <summary>Turns at the velocity it is given; pushes dynamic bodies and is never pushed.</summary>
    Kinematic,
    /// <summary>Never moves.</summary>
    Static,
}

public enum ForceMode2D
{
    /// <summary>A torque over the next fixed step.</summary>
    Force,
    /// <summary>An instant change of angular momentum.</summary>
    Impulse,
}

/// <summary>
/// A body that spins about its own position (the transform's world position stays where it is; there is no linear
/// motion). Angles are degrees about the world z axis, angular velocities degrees per second, torques in
/// mass × units² × radians per second². Each fixed step the velocity takes the pending torques and the hinge spring,
/// then angular drag scales it by 1 / (1 + step × drag). A body that stays below <see cref="SleepAngularVelocity"/>
/// for <see cref="TimeToSleep"/> seconds falls asleep with an angular velocity of exactly 0; a torque, a new
/// velocity or a push wakes it.
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    float _angularVelocity;

    internal float PendingTorque;
    internal float SleepTimer;
    internal bool PushedThisStep;
    internal HingeJoint2D? CachedHinge;
    internal bool HingeLooked;

    public BodyType2D BodyType { get; set; } = BodyType2D.Dynamic;
    public float Mass { get; set; } = 1f;

    /// <summary>Resistance to turning; torques and impulses divide by it.</summary>
    public float Inertia { get; set; } = 1f;

    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>Degrees per second, counter-clockwise positive. Setting a non-zero value wakes the body.</summary>
    public float AngularVelocity
    {
        get => _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (value != 0f) WakeUp();
        }
    }

    /// <summary>Bounce left after the body is stopped by something that cannot give way (0 stops it dead).</summary>
    public float Restitution { get; set; }

    public bool CanSleep { get; set; } = true;
    public float SleepAngularVelocity { get; set; } = 2f;
    public float TimeToSleep { get; set; } = 0.5f;
    public bool IsSleeping { get; private set; }

    /// <summary>The world z angle in degrees, in [0, 360).</summary>
    public float Rotation => MathUtil.ToEuler(Transform.Rotation).Z;

    internal Vector2 Pivot
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    internal HingeJoint2D? Hinge
    {
        get
        {
            if (!HingeLooked || (CachedHinge != null && CachedHinge.IsDestroyed))
            {
                CachedHinge = GetComponent<HingeJoint2D>();
                HingeLooked = true;
            }
            return CachedHinge is { Enabled: true } h ? h : null;
        }
    }

    /// <summary>Raised after the fixed step in which one of this body's colliders began touching another collider.</summary>
    public event Action<Contact2D>? ContactBegan;

    /// <summary>Raised after the fixed step in which a contact of this body ended.</summary>
    public event Action<Contact2D>? ContactEnded;

    internal void RaiseBegan(in Contact2D c) => ContactBegan?.Invoke(c);
    internal void RaiseEnded(in Contact2D c) => ContactEnded?.Invoke(c);

    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (torque == 0f || BodyType != BodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Impulse) _angularVelocity += torque / SafeInertia * MathUtil.Rad2Deg;
        else PendingTorque += torque;
        WakeUp();
    }

    internal float SafeInertia => Inertia > 1e-6f ? Inertia : 1e-6f;

    internal void SetVelocityQuiet(float v) => _angularVelocity = v;

    public void WakeUp()
    {
        IsSleeping = false;
        SleepTimer = 0f;
    }

    public void Sleep()
    {
        IsSleeping = true;
        _angularVelocity = 0f;
        PendingTorque = 0f;
    }

    /// <summary>Turns the body about its position to a world z angle.</summary>
    public void MoveRotation(float degrees)
    {
        var e = MathUtil.ToEuler(Transform.Rotation);
        TurnBy(MathUtil.DeltaAngle(e.Z, degrees));
        WakeUp();
    }

    internal void TurnBy(float degrees)
    {
        if (degrees == 0f) return;
        var t = Transform;
        t.Rotation = Quaternion.Normalize(Quaternion.Concatenate(t.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathUtil.Deg2Rad)));
    }

    protected override void OnEnable()
    {
        HingeLooked = false;
        PhysicsWorld2D.For(Host).Add(this);
    }

    protected override void OnDisable() => PhysicsWorld2D.For(Host).Remove(this);
}

/// <summary>
/// Holds a body to an angle range about its own position, with an optional spring back to its rest angle
/// (the angle it had when the joint first stepped, unless set). A needle flicked by pins is a body with one.
/// </summary>
public sealed class HingeJoint2D : Behaviour
{
    bool _hasReference;
    float _referenceAngle;

    public bool UseLimits { get; set; } = true;
    /// <summary>Degrees from the rest angle; below or at 0.</summary>
    public float LowerAngle { get; set; } = -45f;
    /// <summary>Degrees from the rest angle; at or above 0.</summary>
    public float UpperAngle { get; set; } = 45f;
    public bool UseSpring { get; set; } = true;
    /// <summary>Torque per radian away from rest.</summary>
    public float Stiffness { get; set; } = 50f;
    /// <summary>Torque per radian per second of swing.</summary>
    public float Damping { get; set; } = 2f;

    /// <summary>The world z angle the spring pulls back to.</summary>
    public float ReferenceAngle
    {
        get => _referenceAngle;
        set
        {
            _referenceAngle = value;
            _hasReference = true;
        }
    }

    /// <summary>Degrees away from the rest angle, signed.</summary>
    public float JointAngle
    {
        get
        {
            var z = MathUtil.ToEuler(Transform.Rotation).Z;
            if (!_hasReference) return 0f;
            return MathUtil.DeltaAngle(_referenceAngle, z);
        }
    }

    internal void EnsureReference()
    {
        if (_hasReference) return;
        ReferenceAngle = MathUtil.ToEuler(Transform.Rotation).Z;
    }
}

/// <summary>One touch between two colliders, seen from the side of <see cref="Collider"/>.</summary>
public readonly record struct Contact2D(Collider2D Collider, Collider2D OtherCollider, Rigidbody2D? Body, Rigidbody2D? OtherBody,
    Vector2 Point, Vector2 Normal, bool IsTrigger);

/// <summary>
/// Implemented by components that want to hear the contacts of the colliders on their object, or of the body on
/// their object. Called after the fixed step in which the contact began or ended.
/// </summary>
public interface IContactHandler2D
{
    void OnContactBegin(Contact2D contact);
    void OnContactEnd(Contact2D contact) { }
}
