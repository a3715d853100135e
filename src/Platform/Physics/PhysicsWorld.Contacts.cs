using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Stumpvale.Platform;

// Contact-begin bookkeeping. Jitter2 raises BeginCollide and EndCollide per shape pair, on the thread that calls
// World.Step (single-threaded here), and on both bodies. A pair of bodies begins once, when its first shape pair
// starts touching, and can begin again only after all its shape pairs have ended. Jitter2 raises no EndCollide
// for explicit removal, so removing a shape or body forgets its pairs here.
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

    /// <summary>Touching shape pairs, each with the body pair it belongs to.</summary>
    readonly Dictionary<PairKey, PairKey> _shapePairs = new();
    /// <summary>Touching body pairs and how many of their shape pairs touch.</summary>
    readonly Dictionary<PairKey, int> _bodyPairs = new();
    readonly List<BeginRecord> _begins = new();
    readonly List<PairKey> _scratchPairs = new();

    void OnBeginCollide(JBody? self, Arbiter a)
    {
        // Raised on both bodies; take it once.
        if (self == null || a.Body1 != self) return;
        ref var cd = ref a.Handle.Data;
        var shapeKey = PairKey.Of(cd.Key.Key1, cd.Key.Key2);
        var bodyKey = PairKey.Of(a.Body1.RigidBodyId, a.Body2.RigidBodyId);
        if (!_shapePairs.TryAdd(shapeKey, bodyKey)) return;
        _bodyPairs.TryGetValue(bodyKey, out int n);
        _bodyPairs[bodyKey] = n + 1;
        if (n > 0) return;
        if (!_byShapeId.TryGetValue(cd.Key.Key1, out var c1) || !_byShapeId.TryGetValue(cd.Key.Key2, out var c2)) return;
        // Key1 and Key2 are the shapes of Body1 and Body2 in that order.
        if (c1.Host != a.Body1) (c1, c2) = (c2, c1);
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
        if (_shapePairs.Remove(PairKey.Of(cd.Key.Key1, cd.Key.Key2), out var bodyKey)) Release(bodyKey);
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
            if (_shapePairs.Remove(k, out var bodyKey)) Release(bodyKey);
        _scratchPairs.Clear();
    }

    void ForgetBodyPairs(JBody body)
    {
        ulong id = body.RigidBodyId;
        _scratchPairs.Clear();
        foreach (var (k, b) in _shapePairs)
            if (b.A == id || b.B == id) _scratchPairs.Add(k);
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
            Engine.DeliverCollision(toA, new Collision(goB, r.B.C, r.Point, r.VelocityA - r.VelocityB));
            Engine.DeliverCollision(toB, new Collision(goA, r.A.C, r.Point, r.VelocityB - r.VelocityA));
        }
        _begins.RemoveRange(0, n);
    }
}
