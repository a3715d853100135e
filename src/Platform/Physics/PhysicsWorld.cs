using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Stumpvale.Platform;

/// <summary>
/// The physics scene of an engine, over a Jitter2 world. Component changes only mark state dirty; the world is
/// brought up to date lazily (before a step, a ray cast or a body read), so building a scene costs one pass.
/// Contacts are buffered during the step and delivered after it, on the main thread.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>Jitter2 wants steps of at most 1/60 s; the 0.02 s fixed step runs as two substeps.</summary>
    public const int SubstepCount = 2;

    readonly Engine _engine;
    World? _world;
    bool _disposed;
    Vector3 _gravity = new(0, -9.81f, 0);

    readonly List<BodyState> _bodies = new();
    readonly List<ColliderState> _colliders = new();
    readonly List<BodyState> _dirtyBodies = new();
    readonly List<ColliderState> _dirtyColliders = new();
    readonly List<BodyState> _forced = new();
    readonly List<Collider> _scratchColliders = new();
    readonly Dictionary<ulong, ColliderState> _byShapeId = new();
    int _triggerCount;
    float _stepDt = Time.FixedStep;

    readonly World.WorldStep _preSubStep;
    readonly DynamicTree.RayCastFilterPre _rayFilter;

    internal sealed class BodyState(Rigidbody rb)
    {
        public readonly Rigidbody Rb = rb;
        public JBody? Body;
        public bool Tracked = true;
        public bool Dirty;
        public int PoseVersion = int.MinValue;
        /// <summary>Velocity change per second to spread over the next step (forces and accelerations).</summary>
        public Vector3 Accel, AngularAccel;
        public bool Forced;
        public Action<Arbiter>? OnBegin, OnEnd;
    }

    internal sealed class ColliderState(Collider c)
    {
        public readonly Collider C = c;
        public RigidBodyShape? Shape;
        /// <summary>The Jitter body the shape sits on: a rigid body's, or its own static one.</summary>
        public JBody? Host;
        public BodyState? Owner;
        public bool Tracked = true;
        public bool Dirty;
        public bool IsTrigger;
        public int PoseVersion = int.MinValue;
        public Vector3 BuiltScale;
        public Action<Arbiter>? OnBegin, OnEnd;
        /// <summary>The last shape made for this collider and what it was made from: switching the collider off and
        /// on again (the ball between throws) puts the same shape back instead of making a new one.</summary>
        public RigidBodyShape? Made;
        public ShapeRecipe MadeFrom;
        /// <summary>The shape in the world now, as an opaque object: whether it was made again can be seen without Jitter2.</summary>
        public object? ShapeInUse => Shape;
    }

    /// <summary>What a Jitter2 shape is made from: the collider's kind, its scaled sizes and its place on the host.</summary>
    internal readonly record struct ShapeRecipe(Type Kind, Vector3 Size, Vector3 Offset, Quaternion Rel);

    internal PhysicsWorld(Engine engine)
    {
        _engine = engine;
        _preSubStep = ApplyPendingForces;
        _rayFilter = static proxy => proxy is RigidBodyShape;
    }

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_world != null) _world.Gravity = value.ToJ();
        }
    }

    /// <summary>Bodies and static colliders currently in the Jitter2 world (tests, benchmarks).</summary>
    public int BodyCount => _world == null ? 0 : _world.RigidBodies.Count - 1;

    World EnsureWorld()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_world != null) return _world;
        var w = new World
        {
            SubstepCount = SubstepCount,
            SolveMode = SolveMode.Deterministic,
            Gravity = _gravity.ToJ(),
        };
        w.PreSubStep += _preSubStep;
        _world = w;
        return w;
    }

    // ---- tracking, called by the engine and the components ----

    internal void Track(IPhysicsComponent c)
    {
        if (_disposed) return;
        switch (c)
        {
            case Rigidbody rb:
                rb.State ??= new BodyState(rb);
                _bodies.Add(rb.State);
                MarkDirty(rb.State);
                break;
            case Collider col:
                col.ShapeState ??= new ColliderState(col);
                _colliders.Add(col.ShapeState);
                MarkDirty(col.ShapeState);
                break;
        }
    }

    internal void Untrack(IPhysicsComponent c)
    {
        if (_disposed) return;
        switch (c)
        {
            case Rigidbody { State: { } s }:
                s.Tracked = false;
                MarkDirty(s);
                break;
            case Collider { ShapeState: { } s }:
                s.Tracked = false;
                MarkDirty(s);
                break;
        }
    }

    internal void OnBodyChanged(Rigidbody rb)
    {
        if (_disposed || rb.State is not { } s) return;
        // A live body takes property changes at once, so that a kinematic flip in between stops it.
        if (s.Body != null && s.Tracked && IsLive(rb)) ApplyBodyProperties(s);
        else MarkDirty(s);
    }

    internal void OnColliderChanged(Collider c)
    {
        if (!_disposed && c.ShapeState != null) MarkDirty(c.ShapeState);
    }

    void MarkDirty(BodyState s)
    {
        if (s.Dirty) return;
        s.Dirty = true;
        _dirtyBodies.Add(s);
    }

    void MarkDirty(ColliderState s)
    {
        if (s.Dirty) return;
        s.Dirty = true;
        _dirtyColliders.Add(s);
    }

    static bool IsLive(Component c) => !c.IsDestroyed && c.IsEnabledHooked && c.isActiveAndEnabled;

    // ---- bringing the Jitter2 world up to date ----

    /// <summary>Applies component changes (bodies created or removed, shapes rebuilt, properties) to the world.</summary>
    void Sync()
    {
        if (_dirtyBodies.Count == 0 && _dirtyColliders.Count == 0) return;
        var world = EnsureWorld();
        // Bodies first: colliders attach to the body their owner has after this pass.
        for (int i = 0; i < _dirtyBodies.Count; i++) SyncBody(world, _dirtyBodies[i]);
        for (int i = 0; i < _dirtyColliders.Count; i++) SyncCollider(world, _dirtyColliders[i]);
        foreach (var s in _dirtyBodies) { s.Dirty = false; if (!s.Tracked) _bodies.Remove(s); }
        foreach (var s in _dirtyColliders) { s.Dirty = false; if (!s.Tracked) _colliders.Remove(s); }
        _dirtyBodies.Clear();
        _dirtyColliders.Clear();
    }

    void SyncBody(World world, BodyState s)
    {
        var rb = s.Rb;
        bool live = s.Tracked && IsLive(rb);
        if (!live)
        {
            if (s.Body != null) RemoveBody(world, s);
            return;
        }
        if (s.Body == null)
        {
            var b = world.CreateRigidBody();
            b.Tag = s;
            s.OnBegin ??= BeginHandler(s);
            s.OnEnd ??= EndHandler(s);
            b.BeginCollide += s.OnBegin;
            b.EndCollide += s.OnEnd;
            s.Body = b;
            b.Position = rb.transform.position.ToJ();
            b.Orientation = rb.transform.rotation.ToJ();
            s.PoseVersion = rb.transform.Version;
            MarkSubtreeColliders(rb.gameObject);
        }
        ApplyBodyProperties(s);
    }

    void ApplyBodyProperties(BodyState s)
    {
        var b = s.Body!;
        var rb = s.Rb;
        var motion = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (b.MotionType != motion)
        {
            b.MotionType = motion;
            // A kinematic body follows its transform only; it keeps no motion of its own.
            if (motion == MotionType.Kinematic) { b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero; }
        }
        // Jitter2 prepares gravity's velocity change a step ahead, so switching it on shows from the second step.
        // Applying it in the wrapper instead (like forces) made resting contacts restless; the lag is 0.02 s.
        b.AffectedByGravity = rb.useGravity;
        b.EnableCcd = rb.continuousCollision;
        float dt = Time.FixedStep;
        // Drag is a rate per second; Jitter2 damps by a factor per step.
        b.Damping = (DampingPerStep(rb.drag, dt), DampingPerStep(rb.angularDrag, dt));
        var allowed = ToMotionAxes(rb.constraints);
        if (b.AllowedMotion != allowed) b.AllowedMotion = allowed;
        b.SetMassInertia(rb.mass);
        if (!rb.isKinematic) b.SetActivationState(true);
    }

    internal static float DampingPerStep(float perSecond, float dt) =>
        perSecond <= 0 ? 0f : Math.Clamp(1f - StableExp(-perSecond * dt), 0f, 1f);

    /// <summary>
    /// e to the <paramref name="x"/> (a step's damping, |x| well under 1) from its series in doubles, rounded once:
    /// only additions, multiplications and divisions, which every machine rounds alike, where MathF.Exp is each
    /// system's own library and may differ in the last bit between Linux, Windows and macOS. For the game's drags
    /// it is the float MathF.Exp gives here.
    /// </summary>
    internal static float StableExp(float x)
    {
        double t = 1, sum = 1;
        for (int n = 1; n < 30; n++)
        {
            t *= x / (double)n;
            sum += t;
        }
        return (float)sum;
    }

    static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    void RemoveBody(World world, BodyState s)
    {
        var b = s.Body!;
        // Its shapes leave with it; the colliders are rebuilt wherever they now belong.
        foreach (var cs in _colliders)
        {
            if (cs.Host != b) continue;
            ForgetShape(cs);
            cs.Shape = null;
            cs.Host = null;
            cs.Owner = null;
            MarkDirty(cs);
        }
        ForgetBodyPairs(b);
        b.BeginCollide -= s.OnBegin;
        b.EndCollide -= s.OnEnd;
        world.Remove(b);
        s.Body = null;
        if (s.Forced) { s.Forced = false; s.Accel = s.AngularAccel = Vector3.Zero; _forced.Remove(s); }
        MarkSubtreeColliders(s.Rb.gameObject);
    }

    void MarkSubtreeColliders(GameObject go)
    {
        _scratchColliders.Clear();
        go.GetComponentsInChildren(_scratchColliders, includeInactive: true);
        foreach (var c in _scratchColliders)
            if (c.ShapeState != null) MarkDirty(c.ShapeState);
        _scratchColliders.Clear();
    }

    void SyncCollider(World world, ColliderState s)
    {
        TearDownShape(world, s);
        var c = s.C;
        if (!s.Tracked || !IsLive(c)) return;
        var rb = c.attachedRigidbody;
        RigidBodyShape? shape;
        if (rb != null)
        {
            // A collider under a body that is off (disabled or inactive) takes part in nothing.
            var owner = rb.State;
            if (owner?.Body == null) return;
            var bt = rb.transform;
            shape = BuildShape(s, bt.position, bt.rotation);
            if (shape == null) return;
            owner.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            owner.Body.SetMassInertia(rb.mass);
            ApplyMaterial(owner.Body, c);
            s.Shape = shape;
            s.Host = owner.Body;
            s.Owner = owner;
        }
        else
        {
            var t = c.transform;
            shape = BuildShape(s, t.position, t.rotation);
            if (shape == null) return;
            var b = world.CreateRigidBody();
            b.Tag = s;
            b.Position = t.position.ToJ();
            b.Orientation = t.rotation.ToJ();
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
            b.MotionType = MotionType.Static;
            ApplyMaterial(b, c);
            s.OnBegin ??= BeginHandler(s);
            s.OnEnd ??= EndHandler(s);
            b.BeginCollide += s.OnBegin;
            b.EndCollide += s.OnEnd;
            s.Shape = shape;
            s.Host = b;
            s.Owner = null;
        }
        s.PoseVersion = c.transform.Version;
        s.IsTrigger = c.isTrigger;
        if (s.IsTrigger) _triggerCount++;
        _byShapeId[shape.ShapeId] = s;
        if (_triggerCount > 0) world.BroadPhaseFilter ??= new TriggerFilter(this);
    }

    // The handlers are made in methods of their own: a lambda in SyncBody or SyncCollider would make the compiler
    // allocate its captured state on every call of those, handler needed or not.
    Action<Arbiter> BeginHandler(BodyState s) => a => OnBeginCollide(s.Body, a);
    Action<Arbiter> EndHandler(BodyState s) => a => OnEndCollide(s.Body, a);
    Action<Arbiter> BeginHandler(ColliderState s) => a => OnBeginCollide(s.Host, a);
    Action<Arbiter> EndHandler(ColliderState s) => a => OnEndCollide(s.Host, a);

    static void ApplyMaterial(JBody b, Collider c)
    {
        b.Friction = Math.Max(0f, c.friction);
        b.Restitution = Math.Clamp(c.bounciness, 0f, 1f);
    }

    void TearDownShape(World world, ColliderState s)
    {
        if (s.Shape == null) return;
        ForgetShape(s);
        var host = s.Host!;
        if (s.Owner == null)
        {
            host.BeginCollide -= s.OnBegin;
            host.EndCollide -= s.OnEnd;
            ForgetBodyPairs(host);
            world.Remove(host);
        }
        else
        {
            host.RemoveShape(s.Shape, MassInertiaUpdateMode.Preserve);
            host.SetMassInertia(s.Owner.Rb.mass);
        }
        s.Shape = null;
        s.Host = null;
        s.Owner = null;
    }

    void ForgetShape(ColliderState s)
    {
        if (s.Shape == null) return;
        if (s.IsTrigger) _triggerCount--;
        s.IsTrigger = false;
        _byShapeId.Remove(s.Shape.ShapeId);
        ForgetShapePairs(s.Shape.ShapeId);
    }

    /// <summary>
    /// The collider as a Jitter2 shape in the frame of its host (position and rotation, no scale). Sizes take the
    /// object's scale (the product of local scales up the tree, so a scaled parent scales its colliders). The shape
    /// made last time is reused while nothing it was made from has changed.
    /// </summary>
    static RigidBodyShape? BuildShape(ColliderState state, Vector3 hostPos, Quaternion hostRot)
    {
        var c = state.C;
        var t = c.transform;
        var scale = LossyScale(t);
        state.BuiltScale = scale;
        var s = Vector3.Abs(scale);
        Vector3 size;
        switch (c)
        {
            case SphereCollider sc:
                size = new Vector3(sc.radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), 0, 0);
                if (!(size.X > 0)) return Invalid(c);
                break;
            case BoxCollider bc:
                size = Vector3.Abs(bc.size) * s;
                if (!(size.X > 0 && size.Y > 0 && size.Z > 0)) return Invalid(c);
                break;
            case CapsuleCollider cc:
                size = new Vector3(cc.radius * MathF.Max(s.X, s.Z), cc.height * s.Y, 0);
                if (!(size.X > 0)) return Invalid(c);
                break;
            case CylinderCollider cy:
                size = new Vector3(cy.radius * MathF.Max(s.X, s.Z), cy.height * s.Y, 0);
                if (!(size.X > 0 && size.Y > 0)) return Invalid(c);
                break;
            default:
                return Invalid(c);
        }
        var inv = Quaternion.Inverse(hostRot);
        var offset = Vector3.Transform(t.TransformPoint(c.center) - hostPos, inv);
        var rel = Quaternion.Normalize(inv * t.rotation);
        // A collider centred on its host and turned with it sits on it as it is; rounding noise in the two must not
        // count as a change, or the shape would be made again each time.
        bool moved = offset.LengthSquared() > 1e-12f;
        bool turned = MathF.Abs(MathF.Abs(rel.W) - 1f) > 1e-6f;
        if (!moved) offset = Vector3.Zero;
        if (!turned) rel = Quaternion.Identity;
        var recipe = new ShapeRecipe(c.GetType(), size, offset, rel);
        if (state.Made != null && state.Made.RigidBody == null && state.MadeFrom == recipe) return state.Made;

        RigidBodyShape shape = c switch
        {
            SphereCollider => new SphereShape(size.X),
            BoxCollider => new BoxShape(size.X, size.Y, size.Z),
            CapsuleCollider => new CapsuleShape(size.X, MathF.Max(0f, size.Y - 2f * size.X)),
            _ => new CylinderShape(size.Y, size.X),
        };
        if (moved || turned) shape = new TransformedShape(shape, offset.ToJ(), rel.ToJMatrix());
        state.Made = shape;
        state.MadeFrom = recipe;
        return shape;
    }

    static RigidBodyShape? Invalid(Collider c)
    {
        Log.Warning($"{c.GetType().Name} on '{c.gameObject.name}' has no volume; it takes part in no contact");
        return null;
    }

    static Vector3 LossyScale(Transform t)
    {
        var s = Vector3.One;
        for (var p = t; p != null; p = p.parent) s *= p.localScale;
        return s;
    }

    /// <summary>
    /// Carries game-code moves into the world: a body or static collider whose transform changed since the
    /// physics last wrote it is teleported there. A changed scale rebuilds the affected shapes.
    /// </summary>
    void SyncPoses()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var s = _bodies[i];
            var b = s.Body;
            if (b == null) continue;
            var t = s.Rb.transform;
            if (t.Version == s.PoseVersion) continue;
            s.PoseVersion = t.Version;
            var pos = t.position.ToJ();
            var rot = t.rotation.ToJ();
            if (b.Position == pos && b.Orientation.Equals(rot)) continue;
            b.Position = pos;
            b.Orientation = rot;
            EndBodyPairs(b);
            for (int j = 0; j < _colliders.Count; j++)
            {
                var cs = _colliders[j];
                if (cs.Owner == s && LossyScale(cs.C.transform) != cs.BuiltScale) MarkDirty(cs);
            }
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            var s = _colliders[i];
            if (s.Owner != null || s.Host == null) continue;
            var t = s.C.transform;
            if (t.Version == s.PoseVersion) continue;
            s.PoseVersion = t.Version;
            if (LossyScale(t) != s.BuiltScale) { MarkDirty(s); continue; }
            s.Host.Position = t.position.ToJ();
            s.Host.Orientation = t.rotation.ToJ();
            EndBodyPairs(s.Host);
        }
        Sync();
    }

    // ---- stepping ----

    /// <summary>
    /// While true, a step moves nothing and begins no contact: the bodies keep where they are. For a stretch in which
    /// no body can touch anything that matters and every body that moved will be put back before anything can (the
    /// match verifier holds the world from the ball's leaving play to the wicket's standing up again).
    /// </summary>
    public bool HoldSteps { get; set; }

    internal void Step(float dt)
    {
        if (_disposed || HoldSteps) return;
        Sync();
        if (_world == null) return;
        SyncPoses();
        for (int i = 0; i < _forced.Count; i++) _forced[i].Body?.SetActivationState(true);
        _stepDt = dt;
        _world.Step(dt, false);
        for (int i = 0; i < _forced.Count; i++)
        {
            var s = _forced[i];
            s.Forced = false;
            s.Accel = s.AngularAccel = Vector3.Zero;
        }
        _forced.Clear();
        SettleEndedPairs();
        WriteBack();
    }

    /// <summary>Spreads the pending forces over the substeps, so one step carries exactly force × step / mass.</summary>
    void ApplyPendingForces(TimeStep ts)
    {
        float h = ts.SubstepDt;
        for (int i = 0; i < _forced.Count; i++)
        {
            var s = _forced[i];
            var b = s.Body;
            if (b == null || b.MotionType != MotionType.Dynamic) continue;
            if (s.Accel != Vector3.Zero) b.Velocity += (s.Accel * h).ToJ();
            if (s.AngularAccel != Vector3.Zero) b.AngularVelocity += (s.AngularAccel * h).ToJ();
        }
    }

    /// <summary>Moving bodies write their pose back to their transforms.</summary>
    void WriteBack()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var s = _bodies[i];
            var b = s.Body;
            if (b == null || !b.IsActive || b.MotionType != MotionType.Dynamic) continue;
            var t = s.Rb.transform;
            t.position = b.Position.ToN();
            t.rotation = b.Orientation.ToN();
            s.PoseVersion = t.Version;
        }
    }

    // ---- body state ----

    JBody? BodyOf(Rigidbody rb)
    {
        if (_disposed) return null;
        Sync();
        return rb.State?.Body;
    }

    internal Vector3 GetVelocity(Rigidbody rb) => BodyOf(rb)?.Velocity.ToN() ?? Vector3.Zero;

    internal void SetVelocity(Rigidbody rb, Vector3 v)
    {
        var b = BodyOf(rb);
        if (b == null || b.MotionType != MotionType.Dynamic) return;
        b.Velocity = v.ToJ();
        if (v != Vector3.Zero) b.SetActivationState(true);
    }

    internal Vector3 GetAngularVelocity(Rigidbody rb) => BodyOf(rb)?.AngularVelocity.ToN() ?? Vector3.Zero;

    internal void SetAngularVelocity(Rigidbody rb, Vector3 v)
    {
        var b = BodyOf(rb);
        if (b == null || b.MotionType != MotionType.Dynamic) return;
        b.AngularVelocity = v.ToJ();
        if (v != Vector3.Zero) b.SetActivationState(true);
    }

    internal void AddForce(Rigidbody rb, Vector3 f, ForceMode mode)
    {
        var b = BodyOf(rb);
        if (b == null || b.MotionType != MotionType.Dynamic) return;
        var s = rb.State!;
        float invMass = 1f / rb.mass;
        switch (mode)
        {
            case ForceMode.Force: Queue(s, f * invMass, Vector3.Zero); break;
            case ForceMode.Acceleration: Queue(s, f, Vector3.Zero); break;
            case ForceMode.Impulse: b.Velocity += (f * invMass).ToJ(); b.SetActivationState(true); break;
            case ForceMode.VelocityChange: b.Velocity += f.ToJ(); b.SetActivationState(true); break;
        }
    }

    internal void AddTorque(Rigidbody rb, Vector3 t, ForceMode mode)
    {
        var b = BodyOf(rb);
        if (b == null || b.MotionType != MotionType.Dynamic) return;
        var s = rb.State!;
        switch (mode)
        {
            case ForceMode.Force: Queue(s, Vector3.Zero, MathConvert.ApplyInverseInertia(b, t)); break;
            case ForceMode.Acceleration: Queue(s, Vector3.Zero, t); break;
            case ForceMode.Impulse: b.AngularVelocity += MathConvert.ApplyInverseInertia(b, t).ToJ(); b.SetActivationState(true); break;
            case ForceMode.VelocityChange: b.AngularVelocity += t.ToJ(); b.SetActivationState(true); break;
        }
    }

    void Queue(BodyState s, Vector3 accel, Vector3 angular)
    {
        s.Accel += accel;
        s.AngularAccel += angular;
        if (s.Forced) return;
        s.Forced = true;
        _forced.Add(s);
    }

    // ---- ray casts ----

    internal bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (_disposed || _world == null && _dirtyColliders.Count == 0) return false;
        Sync();
        if (_world == null) return false;
        SyncPoses();
        var dir = ray.direction;
        float len = dir.Length();
        if (!(len > 0) || !(maxDistance > 0)) return false;
        dir /= len;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(ray.origin.ToJ(), dir.ToJ(), _rayFilter, null, out var proxy, out var normal, out var lambda)
            : _world.DynamicTree.RayCast(ray.origin.ToJ(), dir.ToJ(), maxDistance, _rayFilter, null, out proxy, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape shape || !_byShapeId.TryGetValue(shape.ShapeId, out var cs)) return false;
        hit.collider = cs.C;
        hit.distance = lambda;
        hit.point = ray.origin + dir * lambda;
        hit.normal = normal.ToN();
        return true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world?.Dispose();
        _world = null;
        foreach (var s in _bodies) s.Body = null;
        foreach (var s in _colliders) { s.Shape = null; s.Host = null; s.Owner = null; }
        _bodies.Clear();
        _colliders.Clear();
        _dirtyBodies.Clear();
        _dirtyColliders.Clear();
        _forced.Clear();
        _byShapeId.Clear();
        _shapePairs.Clear();
        _bodyPairs.Clear();
        _begins.Clear();
    }

    /// <summary>Trigger colliders are hit by ray casts but push nothing.</summary>
    sealed class TriggerFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (owner._triggerCount == 0) return true;
            return !IsTrigger(a) && !IsTrigger(b);
        }

        bool IsTrigger(IDynamicTreeProxy p) =>
            p is RigidBodyShape s && owner._byShapeId.TryGetValue(s.ShapeId, out var cs) && cs.IsTrigger;
    }
}
