using System.Numerics;

namespace Hopwick.Runtime;

public enum BodyKind { Dynamic, Kinematic, Static }

/// <summary>Axes the solver may not move a body along (5 = FreezeX | FreezeRotation, 6 = FreezeY | FreezeRotation).</summary>
[Flags] public enum BodyConstraints { None = 0, FreezeX = 1, FreezeY = 2, FreezeRotation = 4 }

/// <summary>
/// Puts its entity under the physics step. The colliders on the entity and on descendants without a body of
/// their own belong to it. The entity's transform follows the body after every step; moving the transform
/// from scene code moves the body before the next step.
/// </summary>
public sealed class RigidBody : Component
{
    private BodyKind _kind;
    private float _mass = 1f;
    private Vector2 _velocity;
    private float _angularVelocity;
    private BodyConstraints _constraints;

    // Kept by the world between steps.
    internal nkast.Aether.Physics2D.Dynamics.Body? Body;
    internal bool InList, Queued;
    // At rest: left out of the solver until something could move it.
    internal bool Resting, StartedStill, MayRest;
    internal int StillSteps, RestPairs;
    internal int ListOrder;
    internal int SyncedVersion = -1;
    internal Vector2 Force;
    internal Vector2 KinematicTarget;
    internal bool HasKinematicTarget;
    internal Vector2 VelocityBeforeMove;
    internal Vector2 StepStart, StepDelta, StepEnd;
    internal float StepStartRotation, StepDeltaRotation;
    internal RigidBody? Carrier;
    /// <summary>The solver body kept, switched off, while the component is disabled, so coming back allocates nothing.</summary>
    internal nkast.Aether.Physics2D.Dynamics.Body? Parked;
    internal Vector2 CarrierVelocity;

    public BodyKind Kind
    {
        get => _kind;
        set { if (_kind == value) return; Capture(); _kind = value; Changed(); }
    }

    /// <summary>Kilograms; forces and impulses divide by it. Must be positive.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"The mass of '{Entity?.Name}' must be a positive number.");
            if (_mass == value) return;
            Capture();
            _mass = value;
            Changed();
        }
    }

    /// <summary>Multiplies the world's gravity for this body; 0 keeps it afloat.</summary>
    public float GravityScale { get; set; } = 1f;

    /// <summary>Units per second. A frozen axis always reads 0.</summary>
    public Vector2 Velocity
    {
        get => Body != null && !PendingSettings ? PhysicsWorld.FromAether(Body.LinearVelocity) : _velocity;
        set
        {
            if (Body != null && !PendingSettings && !Body.World.IsLocked) { Body.LinearVelocity = PhysicsWorld.ToAether(Frozen(value)); return; }
            Capture();
            _velocity = Frozen(value);
            Changed();
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Body != null && !PendingSettings ? Body.AngularVelocity * (180f / MathF.PI) : _angularVelocity;
        set
        {
            if ((_constraints & BodyConstraints.FreezeRotation) != 0) value = 0;
            if (Body != null && !PendingSettings && !Body.World.IsLocked) { Body.AngularVelocity = value * (MathF.PI / 180f); return; }
            Capture();
            _angularVelocity = value;
            Changed();
        }
    }

    public BodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            if (_constraints == value) return;
            Capture();
            _constraints = value;
            _velocity = Frozen(_velocity);
            if ((value & BodyConstraints.FreezeRotation) != 0) _angularVelocity = 0;
            Changed();
        }
    }

    /// <summary>World position of the entity. Setting it teleports: the renderer does not ease across the jump.</summary>
    public Vector2 Position
    {
        get { var p = Transform.Position; return new Vector2(p.X, p.Y); }
        set
        {
            Transform.Position = new Vector3(value, Transform.Position.Z);
            Transform.SnapInterpolation();
        }
    }

    /// <summary>World rotation in degrees.</summary>
    public float Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>True while the body takes part in the simulation (enabled, on an active entity).</summary>
    public bool IsSimulated => Body != null;

    /// <summary>A force held for the next physics step: the step adds force × step ÷ mass to the velocity. Forces add up.</summary>
    public void AddForce(Vector2 force) => Force += force;

    /// <summary>Changes the velocity at once by impulse ÷ mass (dynamic bodies only).</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (_kind != BodyKind.Dynamic) return;
        Velocity += impulse / _mass;
    }

    /// <summary>
    /// Moves the body to a world position during the next step, with the velocity that reaches it, so what
    /// stands on it is pushed along. The last target given before a step wins. Meant for kinematic bodies.
    /// </summary>
    public void MoveKinematic(Vector2 target)
    {
        KinematicTarget = target;
        HasKinematicTarget = true;
    }

    internal bool PendingSettings;
    internal Vector2 StoredVelocity => _velocity;
    internal float StoredAngularVelocity => _angularVelocity;

    /// <summary>Freezes the velocity components on the frozen axes.</summary>
    internal Vector2 Frozen(Vector2 v)
    {
        if ((_constraints & BodyConstraints.FreezeX) != 0) v.X = 0;
        if ((_constraints & BodyConstraints.FreezeY) != 0) v.Y = 0;
        return v;
    }

    /// <summary>Leaves the simulation, keeping its velocity for when it comes back.</summary>
    internal void Detach()
    {
        Capture();
        Body = null;
        PendingSettings = false;
    }

    // Settings are held here until the world applies them (at once, unless the solver is mid-step).
    private void Capture()
    {
        if (Body == null || PendingSettings) return;
        _velocity = PhysicsWorld.FromAether(Body.LinearVelocity);
        _angularVelocity = Body.AngularVelocity * (180f / MathF.PI);
        PendingSettings = true;
        Runtime.Physics.Queue(this);
    }

    private void Changed()
    {
        if (Body != null) Runtime.Physics.Reconcile(this);
    }

    protected internal override void OnEnabled() => Runtime.Physics.Reconcile(this);
    protected internal override void OnDisabled() => Runtime.Physics.Reconcile(this);
    protected internal override void Destroyed() => Runtime.Physics.Reconcile(this);
}
