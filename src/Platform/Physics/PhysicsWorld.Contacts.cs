using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Stumpvale.Platform;

// Contact-begin bookkeeping. Jitter2 raises BeginCollide and EndCollide per shape pair, on the thread that calls
// World.Step (single-threaded here), and on both bodies. A pair of bodies begins once, when its first shape pair
// starts touching, and can begin again only after all its shape pairs have separated.
//
// Jitter2's end of a contact is not a separation: with CCD, a predicted contact can end while the bodies are still
// closing in (the ball is slowed short of the stump, or of the ground), and a new one begins a step later. So an
// ended shape pair lingers until its shapes are apart by more than SeparationMargin and more than they could
// close within two steps; only then
// does it count as separated. Jitter2 raises no EndCollide for explicit removal, so removing a shape or body
// forgets its pairs here.
public sealed partial class PhysicsWorld
{
    readonly record struct PairKey(ulong A, ulong B)
    {
        public static PairKey Of(ulong x, ulong y) => x < y ? new(x, y) : new(y, x);
    }

    struct BeginRecord
    {
        public ColliderState A, B;
        public Vector3 Point, VelocityA, VelocityB;
    }

    /// <summary>Gap beyond which an ended shape pair that is not closing in counts as apart.</summary>
    public const float SeparationMargin = 0.05f;

    struct ShapePair
    {
        public PairKey Bodies;
        public RigidBodyShape A, B;
        /// <summary>Jitter2 ended the contact; waiting for the shapes to move apart.</summary>
        public bool Ended;
    }

    // Room for more contacts at once than a wicket knocked over makes, so none of these grows in play.
    const int PairRoom = 128;
    /// <summary>Touching shape pairs, each with the body pair it belongs to.</summary>
    readonly Dictionary<PairKey, ShapePair> _shapePairs = new(PairRoom);
    /// <summary>Touching body pairs and how many of their shape pairs touch.</summary>
    readonly Dictionary<PairKey, int> _bodyPairs = new(PairRoom);
    readonly List<BeginRecord> _begins = new(PairRoom);
    readonly List<PairKey> _scratchPairs = new(PairRoom);
    // One contact object for every delivery: a contact allocates nothing.
    readonly Collision _delivered = new(null!, null, default, default);

    void OnBeginCollide(JBody? self, Arbiter a)
    {
        // Raised on both bodies; take it once.
        if (self == null || a.Body1 != self) return;
        ref var cd = ref a.Handle.Data;
        var shapeKey = PairKey.Of(cd.Key.Key1, cd.Key.Key2);
        ref var existing = ref CollectionsMarshal.GetValueRefOrNullRef(_shapePairs, shapeKey);
        if (!Unsafe.IsNullRef(ref existing)) { existing.Ended = false; return; }
        if (!_byShapeId.TryGetValue(cd.Key.Key1, out var c1) || !_byShapeId.TryGetValue(cd.Key.Key2, out var c2)) return;
        // The keys are shape ids in either order; put the shape of Body1 first.
        if (c1.Host != a.Body1) (c1, c2) = (c2, c1);
        var bodyKey = PairKey.Of(a.Body1.RigidBodyId, a.Body2.RigidBodyId);
        _shapePairs.Add(shapeKey, new ShapePair { Bodies = bodyKey, A = c1.Shape!, B = c2.Shape! });
        _bodyPairs.TryGetValue(bodyKey, out int n);
        _bodyPairs[bodyKey] = n + 1;
        if (n > 0) return;
        var point = a.Body1.Position.ToN();
        if ((cd.UsageMask & ContactData.MaskContact0) != 0) point += cd.Contact0.RelativePosition1.ToN();
        _begins.Add(new BeginRecord
        {
            A = c1, B = c2, Point = point,
            VelocityA = a.Body1.Velocity.ToN(), VelocityB = a.Body2.Velocity.ToN(),
        });
    }

    void OnEndCollide(JBody? self, Arbiter a)
    {
        if (self == null || a.Body1 != self) return;
        ref var cd = ref a.Handle.Data;
        ref var pair = ref CollectionsMarshal.GetValueRefOrNullRef(_shapePairs, PairKey.Of(cd.Key.Key1, cd.Key.Key2));
        if (!Unsafe.IsNullRef(ref pair)) pair.Ended = true;
    }

    /// <summary>After a step: ended shape pairs whose shapes have moved apart are separated.</summary>
    void SettleEndedPairs()
    {
        if (_shapePairs.Count == 0) return;
        _scratchPairs.Clear();
        foreach (var (key, p) in _shapePairs)
            if (p.Ended && Separated(p.A, p.B)) _scratchPairs.Add(key);
        foreach (var k in _scratchPairs)
            if (_shapePairs.Remove(k, out var p)) Release(p.Bodies);
        _scratchPairs.Clear();
    }

    /// <summary>Apart by more than the margin, plus the distance they could close within two steps.</summary>
    bool Separated(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (ba == null || bb == null) return true;
        var qa = ba.Orientation; var qb = bb.Orientation;
        var pa = ba.Position; var pb = bb.Position;
        if (!NarrowPhase.Distance(in a, in b, in qa, in qb, in pa, in pb, out _, out _, out var normal, out float gap))
            return false; // overlapping
        float opening = JVector.Dot(bb.Velocity - ba.Velocity, normal);
        return gap > SeparationMargin + 2f * _stepDt * MathF.Max(0f, -opening);
    }

    void Release(PairKey bodyKey)
    {
        if (!_bodyPairs.TryGetValue(bodyKey, out int n)) return;
        if (n <= 1) _bodyPairs.Remove(bodyKey);
        else _bodyPairs[bodyKey] = n - 1;
    }

    void ForgetShapePairs(ulong shapeId)
    {
        if (_shapePairs.Count == 0) return;
        _scratchPairs.Clear();
        foreach (var (k, _) in _shapePairs)
            if (k.A == shapeId || k.B == shapeId) _scratchPairs.Add(k);
        foreach (var k in _scratchPairs)
            if (_shapePairs.Remove(k, out var p)) Release(p.Bodies);
        _scratchPairs.Clear();
    }

    /// <summary>
    /// A teleport makes Jitter2 drop the body's contacts without an EndCollide: its pairs must prove again that
    /// they touch (a new contact begins nothing) or are apart.
    /// </summary>
    void EndBodyPairs(JBody body)
    {
        if (_shapePairs.Count == 0) return;
        ulong id = body.RigidBodyId;
        _scratchPairs.Clear();
        foreach (var (k, p) in _shapePairs)
            if (p.Bodies.A == id || p.Bodies.B == id) _scratchPairs.Add(k);
        foreach (var k in _scratchPairs)
            CollectionsMarshal.GetValueRefOrNullRef(_shapePairs, k).Ended = true;
        _scratchPairs.Clear();
    }

    void ForgetBodyPairs(JBody body)
    {
        ulong id = body.RigidBodyId;
        _scratchPairs.Clear();
        foreach (var (k, p) in _shapePairs)
            if (p.Bodies.A == id || p.Bodies.B == id) _scratchPairs.Add(k);
        foreach (var k in _scratchPairs) _shapePairs.Remove(k);
        _scratchPairs.Clear();
        foreach (var (k, _) in _bodyPairs)
            if (k.A == id || k.B == id) _scratchPairs.Add(k);
        foreach (var k in _scratchPairs) _bodyPairs.Remove(k);
        _scratchPairs.Clear();
    }

    /// <summary>Delivers the contacts that began during the last step to both objects, each told about the other.</summary>
    internal void DeliverContacts()
    {
        int n = _begins.Count;
        if (n == 0) return;
        for (int i = 0; i < n; i++)
        {
            var r = _begins[i];
            // A handler earlier in this batch may have switched a collider off: it then takes part in no contact.
            if (r.A.Shape == null || r.B.Shape == null || !IsLive(r.A.C) || !IsLive(r.B.C)) continue;
            var goA = r.A.C.gameObject;
            var goB = r.B.C.gameObject;
            var toA = r.A.Owner?.Rb.gameObject ?? goA;
            var toB = r.B.Owner?.Rb.gameObject ?? goB;
            Engine.DeliverCollision(toA, _delivered.Set(goB, r.B.C, r.Point, r.VelocityA - r.VelocityB));
            Engine.DeliverCollision(toB, _delivered.Set(goA, r.A.C, r.Point, r.VelocityB - r.VelocityA));
        }
        _begins.RemoveRange(0, n);
    }
}
