using System.Numerics;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AAbb = nkast.Aether.Physics2D.Collision.AABB;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Transform = Hopwick.Runtime.Transform;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Hopwick.Runtime;

/// <summary>
/// The scene's physics: bodies, colliders, the fixed step, contact reports and queries.
/// Contacts found during a step are queued and handed out after it, outside the solver, so game code may
/// disable, destroy, re-kind or teleport anything from its contact callbacks.
/// Ray and overlap queries do not see triggers, and a ray that starts inside (or on the edge of) a collider
/// ignores that collider, so a look-ahead ray cast from an entity's own position does not find itself; a caster
/// with no solid of its own (a trigger) asks for the solid it starts inside to count, at distance 0.
/// Kinematic and static bodies do not touch each other (no contacts between them), as in most 2D solvers.
/// </summary>
public sealed class PhysicsWorld
{
    private const float Tolerance = 1e-5f;
    // Shapes closer than this count as touching, as in the solver's own overlap test.
    private const float OverlapSlack = 10f * nkast.Aether.Physics2D.Settings.Epsilon;
    private const int MaxEventsPerDelivery = 10000;
    // Steps a body must lie exactly still, touching only static things, before the solver leaves it out.
    private const int RestAfterSteps = 30;

    private readonly SceneRuntime _runtime;
    private readonly World _world;
    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Component> _deferred = new();
    private bool _bodiesDirty, _collidersDirty, _movingFromStep;
    private int _nextColliderId, _nextListOrder, _resting;

    // What changed since the last flush: moved transforms, and bodies and colliders whose settings, shape or
    // standing changed. A flush looks at these alone, in the order of the lists, as a scan of everything would.
    private readonly List<Transform> _movedTransforms = new();
    private readonly List<Queued<RigidBody>> _queuedBodies = new();
    private readonly List<Queued<Collider>> _queuedColliders = new();
    private readonly List<RigidBody> _sleepers = new(), _waking = new();

    private readonly uint[] _collidesWith = new uint[32];

    private struct ContactEvent
    {
        public Collider A, B;
        public Entity? BodyA, BodyB;
        public bool Began, Trigger;
        public Vector2 Normal;   // from B towards A
        public Vector2 Point;
        public Vector2 RelativeVelocity; // A minus B
    }
    private readonly List<ContactEvent> _events = new();
    // Touching fixture pairs per collider pair: a collider split into parts reports one contact, not one per part.
    private readonly Dictionary<long, int> _pairs = new();
    private readonly Collision _collisionA = new(), _collisionB = new();

    private readonly List<Vector2> _outline = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly List<Fixture> _scratchFixtures = new();

    // Query state, kept in fields so the callbacks are made once.
    private readonly RayCastReportFixtureDelegate _rayReport;
    private readonly QueryReportFixtureDelegate _overlapReport, _wakeReport;
    private AVec _rayOrigin;
    private int _queryMask;
    private Collider? _rayCollider;
    private AVec _rayPoint, _rayNormal;
    private float _rayFraction;
    private AVec _probeCentre;
    private float _probeRadius;
    private Collider? _overlapFound;

    internal PhysicsWorld(SceneRuntime runtime)
    {
        _runtime = runtime;
        // Continuous collision allocates on every step; steps are short and the level's walls thick enough without it.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
        // Gravity is ours to apply, per body and scaled.
        _world = new World(AVec.Zero);
        _world.ContactManager.BeginContact = OnBeginContact;
        _world.ContactManager.EndContact = OnEndContact;
        // Triggers are ordinary fixtures whose contacts are switched off before solving: the solver's own
        // sensor test allocates on every step of every overlap.
        _world.ContactManager.PreSolve = OnPreSolve;
        Array.Fill(_collidesWith, uint.MaxValue);
        _rayReport = RayReport;
        _overlapReport = OverlapReport;
        _wakeReport = WakeReport;
    }

    /// <summary>Bodies lying still may be left out of the solver (off only to compare against, in tests).</summary>
    internal bool RestingAllowed { get; set; } = true;

    public Vector2 Gravity
    {
        get => _gravity;
        set
        {
            if (_gravity == value) return;
            _gravity = value;
            foreach (var rb in _bodies) Wake(rb);
        }
    }
    private Vector2 _gravity = new(0, -9.81f);

    /// <summary>Bodies taking part in the simulation.</summary>
    public int BodyCount { get { int n = 0; foreach (var b in _bodies) if (b.Body != null) n++; return n; } }

    // ---------------------------------------------------------------- layers

    public void SetLayerCollision(int a, int b, bool collide)
    {
        CheckLayer(a); CheckLayer(b);
        if (collide) { _collidesWith[a] |= 1u << b; _collidesWith[b] |= 1u << a; }
        else { _collidesWith[a] &= ~(1u << b); _collidesWith[b] &= ~(1u << a); }
        foreach (var c in _colliders)
            if (c.FitLayer == a || c.FitLayer == b) ApplyFilter(c);
    }

    public bool LayersCollide(int a, int b)
    {
        CheckLayer(a); CheckLayer(b);
        return (_collidesWith[a] & (1u << b)) != 0;
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Physics layers are 0..31.");
    }

    // ---------------------------------------------------------------- queries

    /// <summary>
    /// The nearest non-trigger collider on a layer in the mask along the ray (layer 8 is bit 0x100). With
    /// <paramref name="fromInside"/>, a collider the ray starts inside (or on the edge of) is hit at the origin.
    /// </summary>
    public RayHit RayTest(Vector2 origin, Vector2 direction, float distance, int layerMask, bool fromInside = false)
    {
        if (!(distance > 0) || !float.IsFinite(distance) || !(direction.LengthSquared() > 1e-12f)) return default;
        var unit = Vector2.Normalize(direction);
        if (fromInside && OverlapCircle(origin, 0f, layerMask) is { } inside)
            return new RayHit(true, inside, origin, -unit, 0f);
        Flush();
        var end = origin + unit * distance;
        _rayOrigin = ToAether(origin);
        _queryMask = layerMask;
        _rayCollider = null;
        _world.RayCast(_rayReport, _rayOrigin, ToAether(end));
        var hit = _rayCollider;
        _rayCollider = null;
        return hit == null ? default : new RayHit(true, hit, FromAether(_rayPoint), FromAether(_rayNormal), _rayFraction * distance);
    }

    private float RayReport(Fixture f, AVec point, AVec normal, float fraction)
    {
        if (f.Tag is not Collider c || c.FitTrigger || (_queryMask & (1 << c.Entity.Layer)) == 0) return -1;
        if (Contains(c, ref _rayOrigin)) return -1;
        _rayCollider = c; _rayPoint = point; _rayNormal = normal; _rayFraction = fraction;
        return fraction; // clip: later reports can only be nearer
    }

    private static bool Contains(Collider c, ref AVec point)
    {
        for (int i = 0; i < c.Fixtures.Count; i++)
            if (c.Fixtures[i].TestPoint(ref point)) return true;
        return false;
    }

    /// <summary>Some non-trigger collider on a layer in the mask that overlaps the circle, or null.</summary>
    public Collider? OverlapCircle(Vector2 point, float radius, int layerMask)
    {
        if (!float.IsFinite(radius) || !float.IsFinite(point.X) || !float.IsFinite(point.Y)) return null;
        Flush();
        radius = MathF.Max(radius, 1e-4f);
        _probeCentre = ToAether(point);
        _probeRadius = radius;
        _queryMask = layerMask;
        _overlapFound = null;
        var box = new AAbb(new AVec(point.X - radius, point.Y - radius), new AVec(point.X + radius, point.Y + radius));
        _world.QueryAABB(_overlapReport, ref box);
        var found = _overlapFound;
        _overlapFound = null;
        return found;
    }

    private bool OverlapReport(Fixture f)
    {
        if (f.Tag is not Collider c || c.FitTrigger || (_queryMask & (1 << c.Entity.Layer)) == 0) return true;
        f.Body.GetTransform(out var xf);
        if (!CircleTouches(f.Shape, ref xf, _probeCentre, _probeRadius)) return true;
        _overlapFound = c;
        return false;
    }

    // The solver's general overlap test copies both shapes' vertices on every call; the probe is a circle
    // and our fixtures are circles and convex polygons, so the exact test for those is done here instead.
    private static bool CircleTouches(Shape shape, ref nkast.Aether.Physics2D.Common.Transform xf, AVec centre, float radius)
    {
        var local = FromAether(nkast.Aether.Physics2D.Common.Transform.Divide(ref centre, ref xf));
        float reach = radius + shape.Radius + OverlapSlack;
        if (shape is CircleShape circle)
            return Vector2.DistanceSquared(local, FromAether(circle.Position)) <= reach * reach;
        if (shape is not PolygonShape polygon) return false;

        // The edge the centre lies furthest outside of; inside every edge means inside the polygon.
        var vertices = polygon.Vertices;
        var normals = polygon.Normals;
        int n = vertices.Count, face = 0;
        float separation = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            float s = Vector2.Dot(FromAether(normals[i]), local - FromAether(vertices[i]));
            if (s > reach) return false;
            if (s > separation) { separation = s; face = i; }
        }
        if (separation <= 0) return true;
        // Outside that edge: the nearest point is one of its ends or a point along it.
        var v1 = FromAether(vertices[face]);
        var v2 = FromAether(vertices[face + 1 < n ? face + 1 : 0]);
        if (Vector2.Dot(local - v1, v2 - v1) <= 0) return Vector2.DistanceSquared(local, v1) <= reach * reach;
        if (Vector2.Dot(local - v2, v1 - v2) <= 0) return Vector2.DistanceSquared(local, v2) <= reach * reach;
        return true;
    }

    // ---------------------------------------------------------------- the step

    internal void Step(float dt)
    {
        Flush();
        float inv = 1f / dt;
        var g = Gravity;
        if (_resting > 0)
            for (int i = 0; i < _bodies.Count; i++)
                if (_bodies[i] is { Resting: true } resting && !MayStayAtRest(resting)) Wake(resting);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body;
            if (body == null) continue;
            var p = FromAether(body.Position);
            rb.StepStart = p;
            rb.StepStartRotation = body.Rotation;
            if (rb.Kind == BodyKind.Static) { rb.Force = default; rb.HasKinematicTarget = false; continue; }
            if (rb.Resting) { rb.StepDelta = default; rb.StepDeltaRotation = 0; continue; }
            var v = FromAether(body.LinearVelocity);
            rb.StartedStill = v == Vector2.Zero && body.AngularVelocity == 0 && rb.Force == default && !rb.HasKinematicTarget;
            if (rb.Kind == BodyKind.Dynamic) v += (g * rb.GravityScale + rb.Force / rb.Mass) * dt;
            rb.Force = default;
            if (rb.HasKinematicTarget)
            {
                rb.VelocityBeforeMove = v;
                v = (rb.KinematicTarget - p) * inv;
            }
            body.LinearVelocity = ToAether(rb.Frozen(v));
        }
        // A dynamic body parented under another body rides in its frame: the solver sees the carrier's
        // velocity added to its own, so standing on a moving platform is rest, not a collision.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            rb.Carrier = rb.Body != null && rb.Kind == BodyKind.Dynamic && !rb.Resting ? CarrierOf(rb) : null;
            if (rb.Carrier == null) continue;
            rb.CarrierVelocity = FromAether(rb.Carrier.Body!.LinearVelocity);
            rb.Body!.LinearVelocity = ToAether(rb.Frozen(FromAether(rb.Body.LinearVelocity) + rb.CarrierVelocity));
        }

        _world.Step(dt);

        // Where each body went, with frozen axes held in place.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body;
            rb.StepDelta = default; rb.StepDeltaRotation = 0;
            if (body == null || rb.Kind == BodyKind.Static || rb.Resting) continue;
            var p = FromAether(body.Position);
            var v = FromAether(body.LinearVelocity);
            bool fix = false;
            if (rb.HasKinematicTarget)
            {
                rb.HasKinematicTarget = false;
                v = rb.VelocityBeforeMove;
                if (Vector2.DistanceSquared(p, rb.KinematicTarget) > Tolerance * Tolerance) { p = rb.KinematicTarget; fix = true; }
            }
            if ((rb.Constraints & BodyConstraints.FreezeX) != 0) { v.X = 0; if (p.X != rb.StepStart.X) { p.X = rb.StepStart.X; fix = true; } }
            if ((rb.Constraints & BodyConstraints.FreezeY) != 0) { v.Y = 0; if (p.Y != rb.StepStart.Y) { p.Y = rb.StepStart.Y; fix = true; } }
            body.LinearVelocity = ToAether(v);
            if (fix) body.SetTransform(ToAether(p), body.Rotation);
            rb.StepDelta = p - rb.StepStart;
            rb.StepEnd = p;
            rb.StepDeltaRotation = body.Rotation - rb.StepStartRotation;
            if (rb.Kind == BodyKind.Dynamic && !rb.Resting)
                rb.StillSteps = rb.StartedStill && !fix && rb.Carrier == null && v == Vector2.Zero && body.AngularVelocity == 0
                    && rb.StepDelta == Vector2.Zero && rb.StepDeltaRotation == 0 ? rb.StillSteps + 1 : 0;
        }
        // A carried body keeps its own velocity, and its transform follows its carrier's move plus its own.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var carrier = rb.Carrier;
            if (carrier == null || rb.Body == null) continue;
            rb.Carrier = null;
            rb.Body.LinearVelocity = ToAether(rb.Frozen(FromAether(rb.Body.LinearVelocity) - rb.CarrierVelocity));
            rb.StepDelta -= carrier.StepDelta;
        }
        // Move the transforms: top-level ones to where their bodies went, children by their body's delta, so a
        // body parented under another moving body is carried by its parent as well. Nothing here needs a flush:
        // colliders ride along with their bodies unchanged, and every body is brought in line just below.
        _movingFromStep = true;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Body == null) continue;
            var t = rb.Transform;
            if (rb.StepDelta != Vector2.Zero)
            {
                var tp = t.Position;
                t.Position = t.Parent == null
                    ? new Vector3(rb.StepEnd.X, rb.StepEnd.Y, tp.Z)
                    : new Vector3(tp.X + rb.StepDelta.X, tp.Y + rb.StepDelta.Y, tp.Z);
            }
            if (rb.StepDeltaRotation != 0) t.Rotation += rb.StepDeltaRotation * (180f / MathF.PI);
        }
        _movingFromStep = false;
        // Bodies carried by a parent take the transform's place back into the solver.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Body == null) continue;
            PushIfMoved(rb);
            rb.SyncedVersion = rb.Transform.Version;
        }
        if (RestingAllowed) LayToRest();
        ApplyDeferred();
    }

    // ---------------------------------------------------------------- bodies at rest

    // A dynamic body that has lain exactly still (no velocity, no move, nothing pushing it) for a while, near
    // nothing but static things and other such bodies, is left out of the solver: its step would give the same
    // nothing again. It rejoins before any step that could move it: a moving thing near it, a force, a velocity
    // or place set by scene code, a new carrier, changed settings or shape, or a neighbour at rest rejoining.
    private void LayToRest()
    {
        _sleepers.Clear();
        foreach (var rb in _bodies)
            if (rb.StillSteps >= RestAfterSteps && !rb.Resting && rb.Body != null) { rb.MayRest = true; _sleepers.Add(rb); }
        // Bodies resting against each other rest together: one that must stay awake keeps its neighbours awake,
        // or the solver would pull them into its step without the gravity of that step.
        for (bool changed = true; changed;)
        {
            changed = false;
            foreach (var rb in _sleepers)
                if (rb.MayRest && NearAwake(rb.Body!)) { rb.MayRest = false; changed = true; }
        }
        foreach (var rb in _sleepers)
        {
            if (!rb.MayRest) continue;
            rb.MayRest = false;
            rb.Resting = true;
            _resting++;
            rb.RestPairs = PairCount(rb.Body!);
            rb.Body!.Awake = false;
        }
        _sleepers.Clear();
    }

    /// <summary>Whether nothing has come that could move a resting body this step.</summary>
    private static bool MayStayAtRest(RigidBody rb)
    {
        var body = rb.Body;
        if (body == null || body.Awake || body.LinearVelocity != AVec.Zero || body.AngularVelocity != 0 || rb.Force != default
            || rb.HasKinematicTarget)
            return false;
        // Asked of every resting body on every step: one walk over its pairs answers both questions.
        int pairs = 0;
        for (var edge = body.ContactList; edge != null; edge = edge.Next, pairs++)
            if (Awakens(edge.Other)) return false;
        return pairs == rb.RestPairs && CarrierOf(rb) == null;
    }

    /// <summary>Whatever rests against this body takes part again: it moved, changed shape or is going.</summary>
    private void WakeTouching(Body body)
    {
        if (body.Tag is RigidBody own) Wake(own);
        for (var edge = body.ContactList; edge != null; edge = edge.Next)
            if (edge.Other.Tag is RigidBody rb) Wake(rb);
    }

    /// <summary>Back into the solver, and with it every resting body it is paired with.</summary>
    private void Wake(RigidBody rb)
    {
        rb.StillSteps = 0;
        if (!rb.Resting) return;
        _waking.Add(rb);
        while (_waking.Count > 0)
        {
            var next = _waking[^1];
            _waking.RemoveAt(_waking.Count - 1);
            if (!next.Resting) continue;
            next.Resting = false;
            next.StillSteps = 0;
            _resting--;
            if (next.Body == null) continue;
            next.Body.Awake = true;
            for (var edge = next.Body.ContactList; edge != null; edge = edge.Next)
                if (edge.Other.Tag is RigidBody { Resting: true } other) _waking.Add(other);
        }
    }

    /// <summary>How many things the solver pairs the body with: a new one (a block put against it) or one gone wakes it.</summary>
    private static int PairCount(Body body)
    {
        int n = 0;
        for (var edge = body.ContactList; edge != null; edge = edge.Next) n++;
        return n;
    }

    /// <summary>Whether the solver pairs the body (a pair exists once their bounds near) with a moving thing not at rest.</summary>
    private static bool NearAwake(Body body)
    {
        for (var edge = body.ContactList; edge != null; edge = edge.Next)
            if (Awakens(edge.Other)) return true;
        return false;
    }

    private static bool Awakens(Body other) =>
        other.BodyType != BodyType.Static && other.Tag is not RigidBody { Resting: true } and not RigidBody { MayRest: true };

    /// <summary>The nearest simulated moving body above this one in the hierarchy, or null.</summary>
    private static RigidBody? CarrierOf(RigidBody rb)
    {
        for (var t = rb.Transform.Parent; t != null; t = t.Parent)
        {
            var comps = t.Entity.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody other && other.Body != null)
                    return other.Kind == BodyKind.Static ? null : other;
        }
        return null;
    }

    private void PushIfMoved(RigidBody rb)
    {
        var body = rb.Body!;
        var t = rb.Transform;
        var tp = t.Position;
        var bp = body.Position;
        float rot = t.Rotation * (MathF.PI / 180f);
        if (Differs(tp.X, bp.X) || Differs(tp.Y, bp.Y) || Differs(rot, body.Rotation))
        {
            WakeTouching(body);
            body.SetTransform(new AVec(tp.X, tp.Y), rot);
        }
    }

    /// <summary>Beyond rounding, relative to the size of the numbers (coordinates far from the origin round coarser).</summary>
    private static bool Differs(float a, float b) => MathF.Abs(a - b) > Tolerance * (1f + MathF.Abs(a));

    // ---------------------------------------------------------------- contacts

    private static void OnPreSolve(Contact contact, ref nkast.Aether.Physics2D.Collision.Manifold oldManifold)
    {
        if (IsTrigger(contact.FixtureA) || IsTrigger(contact.FixtureB)) contact.Enabled = false;
    }

    private static bool IsTrigger(Fixture f) => f.Tag is Collider c && c.FitTrigger;

    private bool OnBeginContact(Contact contact)
    {
        Record(contact, began: true);
        return true;
    }

    private void OnEndContact(Contact contact) => Record(contact, began: false);

    private void Record(Contact contact, bool began)
    {
        var fa = contact.FixtureA; var fb = contact.FixtureB;
        if (fa.Tag is not Collider a || fb.Tag is not Collider b) return;
        long key = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
        _pairs.TryGetValue(key, out int count);
        if (began)
        {
            _pairs[key] = count + 1;
            if (count != 0) return;
        }
        else
        {
            if (count == 0) return;
            if (count > 1) { _pairs[key] = count - 1; return; }
            _pairs.Remove(key);
        }
        var e = new ContactEvent
        {
            A = a, B = b,
            BodyA = a.Owner?.Entity, BodyB = b.Owner?.Entity,
            Began = began,
            Trigger = a.FitTrigger || b.FitTrigger,
        };
        if (began && !e.Trigger)
        {
            contact.GetWorldManifold(out var normal, out var points);
            e.Normal = new Vector2(-normal.X, -normal.Y); // the solver's normal points from A to B
            e.Point = FromAether(points[0]);
            e.RelativeVelocity = FromAether(fa.Body.LinearVelocity) - FromAether(fb.Body.LinearVelocity);
        }
        _events.Add(e);
    }

    /// <summary>Hands the queued contact reports to both sides: the collider's entity and, if different, its body's entity.</summary>
    internal void DeliverContacts()
    {
        // Callbacks may cause further reports (a collider disabled mid-contact ends it); they join this pass.
        int i = 0;
        for (; i < _events.Count && i < MaxEventsPerDelivery; i++)
        {
            var e = _events[i];
            if (e.Trigger)
            {
                Trigger(e.A, e.BodyA, e.B, e.Began);
                Trigger(e.B, e.BodyB, e.A, e.Began);
            }
            else
            {
                _collisionA.Set(e.A, e.B, e.Began ? e.Normal : default, e.Point, e.RelativeVelocity);
                Collide(e.A, e.BodyA, _collisionA, e.Began);
                _collisionB.Set(e.B, e.A, e.Began ? -e.Normal : default, e.Point, -e.RelativeVelocity);
                Collide(e.B, e.BodyB, _collisionB, e.Began);
            }
        }
        if (i >= _events.Count) _events.Clear();
        else _events.RemoveRange(0, i);
        ApplyDeferred();
    }

    private void Trigger(Collider self, Entity? body, Collider other, bool began)
    {
        _runtime.DeliverTrigger(self.Entity, other, began);
        if (body != null && body != self.Entity) _runtime.DeliverTrigger(body, other, began);
    }

    private void Collide(Collider self, Entity? body, Collision c, bool began)
    {
        _runtime.DeliverCollision(self.Entity, c, began);
        if (body != null && body != self.Entity) _runtime.DeliverCollision(body, c, began);
    }

    // ---------------------------------------------------------------- scene changes

    internal void SceneUnloaded()
    {
        ApplyDeferred();
        // Reports about the old scene's colliders are moot once it is gone.
        int w = 0;
        for (int r = 0; r < _events.Count; r++)
        {
            var e = _events[r];
            if (e.A.Entity.IsDestroyed || e.B.Entity.IsDestroyed) continue;
            _events[w++] = e;
        }
        _events.RemoveRange(w, _events.Count - w);
        // Anything a destroyed entity left behind goes.
        foreach (var rb in _bodies) if (rb.Body != null && rb.Entity.IsDestroyed) RemoveBody(rb);
        foreach (var c in _colliders) if (c.Entity.IsDestroyed) RemoveCollider(c);
        Compact();
        _scratchColliders.Clear();
    }

    // ---------------------------------------------------------------- keeping the solver in line with the scene

    /// <summary>Brings a body or collider's solver state in line with its component (enabled, kind, settings).</summary>
    internal void Reconcile(Component component)
    {
        if (_world.IsLocked) { _deferred.Add(component); return; }
        if (component is RigidBody rb)
        {
            if (rb.IsLive && !rb.IsRemoved) { if (rb.Body == null) AddBody(rb); else ApplySettings(rb); }
            else if (rb.Body != null) RemoveBody(rb);
            if (rb.IsRemoved && rb.Parked != null) DropParkedBody(rb);
        }
        else if (component is Collider c)
        {
            if (c.IsLive && !c.IsRemoved) AddCollider(c);
            else RemoveCollider(c);
        }
    }

    private void ApplyDeferred()
    {
        if (_deferred.Count == 0 || _world.IsLocked) return;
        for (int i = 0; i < _deferred.Count; i++) Reconcile(_deferred[i]);
        _deferred.Clear();
    }

    private void AddBody(RigidBody rb)
    {
        var t = rb.Transform;
        var p = t.Position;
        Body body;
        if (rb.Parked != null)
        {
            // A pooled entity coming back (a thrown rock, a fireball): its body and fixtures were kept.
            body = rb.Parked;
            rb.Parked = null;
            body.SetTransform(new AVec(p.X, p.Y), t.Rotation * (MathF.PI / 180f));
            // Fixtures of colliders that did not come back with it must not touch anything.
            _scratchFixtures.Clear();
            foreach (var f in body.FixtureList) _scratchFixtures.Add(f);
            foreach (var f in _scratchFixtures)
                if (f.Tag is Collider c && (!c.Enabled || c.IsRemoved || !c.Entity.ActiveInHierarchy)) { c.ParkedFixtures.Remove(f); body.Remove(f); }
            _scratchFixtures.Clear();
            body.Enabled = true;
        }
        else
        {
            body = _world.CreateBody(new AVec(p.X, p.Y), t.Rotation * (MathF.PI / 180f), ToAether(rb.Kind));
            body.Tag = rb;
            body.SleepingAllowed = false; // contacts with a resting body must keep being reported
            body.IgnoreGravity = true;
        }
        rb.Body = body;
        rb.PendingSettings = true;
        ApplySettings(rb);
        rb.SyncedVersion = t.Version;
        if (!rb.InList) { rb.InList = true; rb.ListOrder = _nextListOrder++; _bodies.Add(rb); }
        t.HasPhysics = true;
        if (rb.Kind != BodyKind.Static) _runtime.TrackInterpolation(t);
        // The colliders below may now belong to this body.
        _scratchColliders.Clear();
        rb.Entity.GetComponentsInChildren(_scratchColliders);
        foreach (var c in _scratchColliders) Rebuild(c);
        _scratchColliders.Clear();
    }

    private void ApplySettings(RigidBody rb)
    {
        var body = rb.Body!;
        if (!rb.PendingSettings) return;
        rb.PendingSettings = false;
        Wake(rb);
        var type = ToAether(rb.Kind);
        if (body.BodyType != type) body.BodyType = type;
        body.FixedRotation = (rb.Constraints & BodyConstraints.FreezeRotation) != 0;
        ApplyMass(rb);
        body.LinearVelocity = ToAether(rb.Frozen(rb.StoredVelocity));
        body.AngularVelocity = body.FixedRotation ? 0 : rb.StoredAngularVelocity * (MathF.PI / 180f);
        if (rb.Kind != BodyKind.Static) _runtime.TrackInterpolation(rb.Transform);
    }

    private static void ApplyMass(RigidBody rb)
    {
        var body = rb.Body!;
        if (body.BodyType != BodyType.Dynamic) return;
        body.ResetMassData();
        float shapeMass = body.Mass, shapeInertia = body.Inertia;
        body.Mass = rb.Mass;
        if (!body.FixedRotation && shapeMass > 0 && shapeInertia > 0) body.Inertia = shapeInertia * rb.Mass / shapeMass;
    }

    private void RemoveBody(RigidBody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        Wake(rb);
        rb.Detach();
        if (!rb.IsRemoved && !rb.Entity.IsDestroyed)
        {
            // Only switched off: the body and its fixtures wait, out of the simulation, for it to come back.
            body.Enabled = false;
            rb.Parked = body;
            foreach (var f in body.FixtureList)
                if (f.Tag is Collider c)
                {
                    c.HostBody = null; c.Owner = null; Rebuild(c);
                    if (!c.ParkedFixtures.Contains(f)) c.ParkedFixtures.Add(f);
                    c.Fixtures.Remove(f);
                }
            _bodiesDirty = true;
            return;
        }
        // Its colliders (still enabled ones find a new owner at the next step); removing the body ends their contacts.
        foreach (var f in body.FixtureList)
            if (f.Tag is Collider c) { c.HostBody = null; c.Owner = null; Rebuild(c); }
        foreach (var f in body.FixtureList)
            if (f.Tag is Collider c) c.Fixtures.Clear();
        _world.Remove(body);
        _bodiesDirty = true;
    }

    private void AddCollider(Collider c)
    {
        if (c.Id < 0) c.Id = _nextColliderId++;
        if (!c.InList) { c.InList = true; c.ListOrder = _nextListOrder++; _colliders.Add(c); }
        c.Transform.HasPhysics = true;
        Rebuild(c);
    }

    private void RemoveCollider(Collider c)
    {
        if (c.HostBody != null) WakeTouching(c.HostBody);
        RemoveFixtures(c);
        // Switched off with its parked body, its fixtures wait there; gone for good, they go too.
        if (c.IsRemoved || c.Entity.IsDestroyed) DropParked(c);
        if (c.StaticBody != null) { _world.Remove(c.StaticBody); c.StaticBody = null; }
        c.HostBody = null;
        c.Owner = null;
        Rebuild(c);
        _collidersDirty = true;
    }

    private static void RemoveFixtures(Collider c)
    {
        for (int i = 0; i < c.Fixtures.Count; i++)
        {
            var f = c.Fixtures[i];
            f.Body?.Remove(f);
        }
        c.Fixtures.Clear();
    }

    private static void DropParked(Collider c)
    {
        for (int i = 0; i < c.ParkedFixtures.Count; i++)
        {
            var f = c.ParkedFixtures[i];
            if (f.Body?.World != null) f.Body.Remove(f);
        }
        c.ParkedFixtures.Clear();
    }

    /// <summary>A parked body whose component is gone leaves the solver, and its colliders forget the fixtures on it.</summary>
    private void DropParkedBody(RigidBody rb)
    {
        var body = rb.Parked!;
        rb.Parked = null;
        foreach (var f in body.FixtureList)
            if (f.Tag is Collider c) c.ParkedFixtures.Remove(f);
        _world.Remove(body);
    }

    /// <summary>Takes up the fixtures a collider left on its body when the body was parked, if it comes back to that body unchanged.</summary>
    private static bool Unpark(Collider c, RigidBody? owner)
    {
        if (c.ParkedFixtures.Count == 0) return false;
        if (owner == null || c.ParkedFixtures[0].Body != owner.Body || c.FitTrigger != c.IsTrigger || c.ShapeVersion != c.FitShapeVersion)
        {
            DropParked(c);
            return false;
        }
        c.Fixtures.AddRange(c.ParkedFixtures);
        c.ParkedFixtures.Clear();
        c.Owner = owner;
        c.HostBody = owner.Body;
        return true;
    }

    private void Compact()
    {
        if (_bodiesDirty)
        {
            _bodiesDirty = false;
            int w = 0;
            for (int r = 0; r < _bodies.Count; r++)
            {
                var rb = _bodies[r];
                if (rb.Body != null) _bodies[w++] = rb; else rb.InList = false;
            }
            _bodies.RemoveRange(w, _bodies.Count - w);
        }
        if (_collidersDirty)
        {
            _collidersDirty = false;
            int w = 0;
            for (int r = 0; r < _colliders.Count; r++)
            {
                var c = _colliders[r];
                if (c.IsLive && !c.IsRemoved) _colliders[w++] = c; else c.InList = false;
            }
            _colliders.RemoveRange(w, _colliders.Count - w);
        }
    }

    /// <summary>Applies what scene code changed since the last step: moved transforms, new colliders, shape and layer changes.</summary>
    private void Flush()
    {
        if (_world.IsLocked) return;
        ApplyDeferred();
        Compact();
        for (int i = 0; i < _movedTransforms.Count; i++)
        {
            var t = _movedTransforms[i];
            t.PhysicsQueued = false;
            var comps = t.Entity.ComponentList;
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is RigidBody rb) Queue(rb);
                else if (comps[k] is Collider c) Queue(c);
            }
        }
        _movedTransforms.Clear();

        var bodies = CollectionsMarshal.AsSpan(_queuedBodies);
        for (int i = 0; i < bodies.Length; i++) bodies[i].Order = bodies[i].Item.ListOrder;
        SortByListOrder(bodies);
        for (int i = 0; i < bodies.Length; i++)
        {
            var rb = bodies[i].Item;
            rb.Queued = false;
            if (rb.Body == null || !rb.InList) continue;
            if (rb.PendingSettings) ApplySettings(rb);
            if (rb.Transform.Version != rb.SyncedVersion)
            {
                PushIfMoved(rb);
                rb.SyncedVersion = rb.Transform.Version;
            }
        }
        // Anything queued while these were applied waits for the next flush.
        _queuedBodies.RemoveRange(0, bodies.Length);

        var colliders = CollectionsMarshal.AsSpan(_queuedColliders);
        for (int i = 0; i < colliders.Length; i++) colliders[i].Order = colliders[i].Item.ListOrder;
        SortByListOrder(colliders);
        for (int i = 0; i < colliders.Length; i++)
        {
            var c = colliders[i].Item;
            c.Queued = false;
            if (!c.InList || !c.IsLive || c.IsRemoved) continue;
            if (c.NeedsRebuild || c.SeenVersion != c.Transform.Version || c.ShapeVersion != c.FitShapeVersion || c.FitLayer != c.Entity.Layer)
                Fit(c);
        }
        _queuedColliders.RemoveRange(0, colliders.Length);
    }

    /// <summary>A transform with bodies or colliders on its entity moved (or its entity changed layer).</summary>
    internal void Moved(Transform t)
    {
        if (t.PhysicsQueued || _movingFromStep) return;
        t.PhysicsQueued = true;
        _movedTransforms.Add(t);
    }

    /// <summary>The body's settings wait to be applied.</summary>
    internal void Queue(RigidBody rb)
    {
        if (rb.Queued) return;
        rb.Queued = true;
        _queuedBodies.Add(new Queued<RigidBody> { Item = rb });
    }

    /// <summary>The collider's shape, kind or owner may have changed.</summary>
    internal void Queue(Collider c)
    {
        if (c.Queued) return;
        c.Queued = true;
        _queuedColliders.Add(new Queued<Collider> { Item = c });
    }

    private void Rebuild(Collider c)
    {
        c.NeedsRebuild = true;
        Queue(c);
    }

    private struct Queued<T>
    {
        public T Item;
        public int Order;
    }

    /// <summary>
    /// Queued items into the order of the world's lists, the order a full scan would meet them in. An insertion
    /// sort: the queues are short and mostly in order already, and it allocates nothing.
    /// </summary>
    private static void SortByListOrder<T>(Span<Queued<T>> items)
    {
        for (int i = 1; i < items.Length; i++)
        {
            if (items[i - 1].Order <= items[i].Order) continue;
            var item = items[i];
            int j = i - 1;
            while (j >= 0 && items[j].Order > item.Order) { items[j + 1] = items[j]; j--; }
            items[j + 1] = item;
        }
    }

    /// <summary>The nearest enabled body on the collider's entity or its ancestors.</summary>
    internal static RigidBody? FindOwner(Collider c)
    {
        for (var t = c.Entity.Transform; t != null; t = t.Parent)
        {
            var comps = t.Entity.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && rb.Body != null) return rb;
        }
        return null;
    }

    private void Fit(Collider c)
    {
        var t = c.Transform;
        c.SeenVersion = t.Version;
        var owner = FindOwner(c);
        bool rebuild = c.NeedsRebuild || owner != c.Owner || c.HostBody == null;
        c.NeedsRebuild = false;
        if (rebuild && Unpark(c, owner)) rebuild = false;
        if (rebuild)
        {
            if (c.HostBody != null) WakeTouching(c.HostBody);
            RemoveFixtures(c);
            c.Owner = owner;
            if (owner != null)
            {
                if (c.StaticBody != null) { _world.Remove(c.StaticBody); c.StaticBody = null; }
                c.HostBody = owner.Body;
            }
            else
            {
                c.StaticBody ??= CreateStaticBody(c);
                c.HostBody = c.StaticBody;
            }
        }
        var hostT = owner != null ? owner.Transform : t;
        if (owner == null)
        {
            // Static geometry: its own body sits at the entity.
            var sp = t.Position;
            float rot = t.Rotation * (MathF.PI / 180f);
            var body = c.StaticBody!;
            if (Differs(sp.X, body.Position.X) || Differs(sp.Y, body.Position.Y) || Differs(rot, body.Rotation))
            {
                WakeTouching(body);
                body.SetTransform(new AVec(sp.X, sp.Y), rot);
            }
        }

        // Where the collider's entity sits relative to its body; a change reshapes the fixtures.
        RelativePose(t, hostT, out var relPos, out float relRot);
        var ls = t.LossyScale;
        var scale = new Vector2(ls.X, ls.Y);
        bool moved = Vector2.DistanceSquared(relPos, c.FitPosition) > Tolerance * Tolerance
            || MathF.Abs(relRot - c.FitRotation) > 1e-3f
            || Vector2.DistanceSquared(scale, c.FitScale) > Tolerance * Tolerance;
        if (rebuild || moved || c.ShapeVersion != c.FitShapeVersion)
        {
            WakeTouching(c.HostBody!);
            c.FitPosition = relPos; c.FitRotation = relRot; c.FitScale = scale;
            c.FitShapeVersion = c.ShapeVersion;
            BuildShape(c, hostT, rebuild);
        }
        if (c.FitLayer != c.Entity.Layer) ApplyFilter(c);
    }

    /// <summary>The entity's place in its body's entity's local space, from local values only (no rounding from far-off world coordinates).</summary>
    private static void RelativePose(Transform t, Transform host, out Vector2 position, out float rotation)
    {
        position = default; rotation = 0;
        for (var a = t; a != null && a != host; a = a.Parent)
        {
            var s = a.LocalScale;
            var lp = a.LocalPosition;
            position = Transform.Rotate(new Vector2(position.X * s.X, position.Y * s.Y), a.LocalRotation) + new Vector2(lp.X, lp.Y);
            rotation += a.LocalRotation;
        }
    }

    private Body CreateStaticBody(Collider c)
    {
        var p = c.Transform.Position;
        var body = _world.CreateBody(new AVec(p.X, p.Y), c.Transform.Rotation * (MathF.PI / 180f), BodyType.Static);
        body.Tag = c;
        return body;
    }

    private void BuildShape(Collider c, Transform host, bool fresh)
    {
        var body = c.HostBody!;
        _outline.Clear();
        c.Outline(_outline, out bool circle, out float radius);
        var t = c.Transform;
        var hp = host.Position;
        float hr = host.Rotation;
        List<Vertices>? parts = null;
        AVec centre = default;
        if (circle)
        {
            var ls = t.LossyScale;
            radius *= MathF.Max(MathF.Abs(ls.X), MathF.Abs(ls.Y));
            centre = ToHostLocal(t, hp, hr, _outline[0]);
            if (!(radius > 0)) { RemoveFixtures(c); return; }
        }
        else
        {
            // A symmetric shape turned round (a walker facing the other way) keeps its fixture as it is.
            if (!fresh && SameCorners(c, t, hp, hr)) return;
            var verts = new Vertices(_outline.Count);
            for (int i = 0; i < _outline.Count; i++) verts.Add(ToHostLocal(t, hp, hr, _outline[i]));
            parts = ConvexParts(c, verts);
            if (parts == null) { RemoveFixtures(c); return; }
        }

        int count = circle ? 1 : parts!.Count;
        bool inPlace = !fresh && c.Fixtures.Count == count;
        if (inPlace)
        {
            // Same number of parts: reshape them and keep their contacts going (a box resized while standing on ground).
            if (circle)
            {
                var cs = (CircleShape)c.Fixtures[0].Shape;
                cs.Radius = radius;
                cs.Position = centre;
            }
            else
                for (int i = 0; i < count; i++) ((PolygonShape)c.Fixtures[i].Shape).Vertices = parts![i];
            body.SetTransform(body.Position, body.Rotation); // refreshes the broad phase bounds
        }
        else
        {
            RemoveFixtures(c);
            c.FitTrigger = c.IsTrigger;
            float density = c.IsTrigger ? 0f : 1f; // triggers add no mass
            if (circle)
                AddFixture(c, body, new CircleShape(radius, density) { Position = centre });
            else
                for (int i = 0; i < count; i++) AddFixture(c, body, new PolygonShape(parts![i], density));
            ApplyFilter(c);
        }
        if (c.Owner != null) { Wake(c.Owner); ApplyMass(c.Owner); }
    }

    /// <summary>The outline lands on the corners of the collider's single polygon, in any order.</summary>
    private bool SameCorners(Collider c, Transform t, Vector3 hostPos, float hostRotation)
    {
        if (c.Fixtures.Count != 1 || c.Fixtures[0].Shape is not PolygonShape polygon) return false;
        var corners = polygon.Vertices;
        if (corners.Count != _outline.Count) return false;
        for (int i = 0; i < _outline.Count; i++)
        {
            var p = FromAether(ToHostLocal(t, hostPos, hostRotation, _outline[i]));
            bool found = false;
            for (int k = 0; k < corners.Count && !found; k++)
                found = Vector2.DistanceSquared(p, FromAether(corners[k])) <= Tolerance * Tolerance;
            if (!found) return false;
        }
        return true;
    }

    private void AddFixture(Collider c, Body body, Shape shape)
    {
        var f = body.CreateFixture(shape);
        f.Tag = c;
        f.Friction = c.Friction;
        f.Restitution = c.Restitution;
        c.Fixtures.Add(f);
        // The solver pairs a new fixture with what it overlaps inside its next step, too late for a resting
        // body to notice by itself: anything resting within reach takes part.
        if (_resting > 0 && f.ProxyCount > 0)
        {
            var box = f.Proxies[0].AABB;
            _world.QueryAABB(_wakeReport, ref box);
        }
    }

    private bool WakeReport(Fixture f)
    {
        if (f.Body.Tag is RigidBody { Resting: true } rb) Wake(rb);
        return true;
    }

    private void ApplyFilter(Collider c)
    {
        int layer = c.Entity.Layer;
        if ((uint)layer > 31)
        {
            _runtime.Log.Error($"Entity '{c.Entity.Name}' is on physics layer {layer}; layers are 0..31. Using layer 0.");
            layer = 0;
            c.Entity.Layer = 0;
        }
        c.FitLayer = layer;
        if (c.HostBody != null) WakeTouching(c.HostBody);
        var category = (Category)(1 << layer);
        var mask = (Category)(int)_collidesWith[layer];
        for (int i = 0; i < c.Fixtures.Count; i++)
        {
            var f = c.Fixtures[i];
            if (f.CollisionCategories != category) f.CollisionCategories = category;
            if (f.CollidesWith != mask) f.CollidesWith = mask;
        }
    }

    private static AVec ToHostLocal(Transform t, Vector3 hostPos, float hostRotation, Vector2 local)
    {
        var w = t.TransformPoint(new Vector3(local, 0));
        var d = Transform.Rotate(new Vector2(w.X - hostPos.X, w.Y - hostPos.Y), -hostRotation);
        return new AVec(d.X, d.Y);
    }

    /// <summary>Convex pieces the solver accepts, or null (with a logged reason) for an outline it cannot use.</summary>
    private List<Vertices>? ConvexParts(Collider c, Vertices verts)
    {
        string what = $"{c.GetType().Name} on '{c.Entity.Name}'";
        if (verts.Count < 3)
        {
            if (c is PolygonCollider) _runtime.Log.Error($"{what} needs at least 3 points (it has {verts.Count}); it has no shape.");
            return null;
        }
        float area = verts.GetSignedArea();
        if (MathF.Abs(area) < 1e-6f)
        {
            // A box of zero size is a switched-off shape, not a fault.
            if (c is PolygonCollider) _runtime.Log.Error($"{what} has no area; it has no shape.");
            return null;
        }
        if (area < 0) verts.Reverse(); // mirrored by a negative scale, or given clockwise
        if (verts.IsConvex() && verts.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices)
            return new List<Vertices>(1) { verts };
        if (!verts.IsSimple())
        {
            _runtime.Log.Error($"{what} crosses itself; give its points in order around the outline. It has no shape.");
            return null;
        }
        List<Vertices> parts;
        try { parts = Triangulate.ConvexPartition(verts, TriangulationAlgorithm.Bayazit, true, 0.001f, false); }
        catch (Exception ex)
        {
            _runtime.Log.Error($"{what} could not be split into convex parts ({ex.Message}); it has no shape.");
            return null;
        }
        for (int i = parts.Count - 1; i >= 0; i--)
        {
            var part = parts[i];
            if (part.Count < 3 || MathF.Abs(part.GetSignedArea()) < 1e-6f) { parts.RemoveAt(i); continue; }
            if (part.GetSignedArea() < 0) part.Reverse();
        }
        if (parts.Count == 0)
        {
            _runtime.Log.Error($"{what} could not be split into convex parts; it has no shape.");
            return null;
        }
        return parts;
    }

    // ---------------------------------------------------------------- conversions

    internal static AVec ToAether(Vector2 v) => new(v.X, v.Y);
    internal static Vector2 FromAether(AVec v) => new(v.X, v.Y);

    private static BodyType ToAether(BodyKind kind) => kind switch
    {
        BodyKind.Kinematic => BodyType.Kinematic,
        BodyKind.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };
}
