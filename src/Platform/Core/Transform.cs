using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>Local position, rotation and scale with a parent; world values are derived on demand.</summary>
public sealed class Transform
{
    readonly List<Transform> _children = new();
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    public GameObject gameObject { get; }
    public Transform? parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int childCount => _children.Count;
    public Transform GetChild(int i) => _children[i];

    /// <summary>Bumped on every change so caches (physics, drawing) can tell when to re-read.</summary>
    public int Version { get; private set; }

    /// <summary>Its poses around the last physics step, when it is drawn between them.</summary>
    internal DrawnMotion.Track? Track;

    internal Transform(GameObject owner) => gameObject = owner;

    public string name => gameObject.name;

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; Touch(); } }
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Touch(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; Touch(); } }

    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => localRotation = MathUtil.FromEuler(value);
    }

    void Touch()
    {
        Version++;
        foreach (var c in _children) c.Touch();
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{name}' cannot be parented under its own child.");
        Vector3 wp = position; Quaternion wr = rotation;
        parent?._children.Remove(this);
        parent = newParent;
        newParent?._children.Add(this);
        GameObject.HierarchyChanged();
        if (newParent != null) gameObject.scene = newParent.gameObject.scene;
        if (worldPositionStays) { position = wp; rotation = wr; }
        Touch();
    }

    // World places go through StableMath, not Matrix4x4's operators: those fuse multiplications and additions where
    // the processor can, and the ball's place at the spawn point (under the turned camera) would then differ in its
    // last bits between machines and between the plain and the native build.
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var m = StableMath.Multiply(StableMath.Multiply(Matrix4x4.CreateScale(_localScale), Matrix4x4.CreateFromQuaternion(_localRotation)),
                Matrix4x4.CreateTranslation(_localPosition));
            return parent == null ? m : StableMath.Multiply(m, parent.localToWorldMatrix);
        }
    }

    public Vector3 position
    {
        get => parent == null ? _localPosition : StableMath.Transform(_localPosition, parent.localToWorldMatrix);
        set => localPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    /// <summary>The local point that <see cref="TransformPoint"/> takes to the world point <paramref name="world"/>: the
    /// parents undone from the root down, each by its translation, its rotation and then its scale.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = parent == null ? world : parent.InverseTransformPoint(world);
        var unturned = Vector3.Transform(p - _localPosition, Quaternion.Conjugate(_localRotation));
        return new Vector3(Divide(unturned.X, _localScale.X), Divide(unturned.Y, _localScale.Y), Divide(unturned.Z, _localScale.Z));
    }

    static float Divide(float v, float scale) => scale == 0 ? 0 : v / scale;

    public Quaternion rotation
    {
        get => parent == null ? _localRotation : parent.rotation * _localRotation;
        set => localRotation = parent == null ? value : Quaternion.Inverse(parent.rotation) * value;
    }

    public Vector3 eulerAngles { get => MathUtil.ToEuler(rotation); set => rotation = MathUtil.FromEuler(value); }

    // ---- where it is drawn this frame (between physics steps); only drawing reads these ----

    /// <summary>The world position it is drawn at this frame: between its poses around the last physics step when it
    /// or a parent moves with the steps, else <see cref="position"/>.</summary>
    public Vector3 drawnPosition => DrawnLocalToWorld().Translation;

    public Quaternion drawnRotation
    {
        get
        {
            if (Track != null && Engine.Current.Motion.TryBlend(Track, out _, out var rot)) return rot;
            if (!HasTrackAbove()) return rotation;
            return parent!.drawnRotation * _localRotation;
        }
    }

    /// <summary>The matrix it is drawn with this frame; exactly <see cref="localToWorldMatrix"/> when nothing above it
    /// moves with the steps.</summary>
    public Matrix4x4 drawnLocalToWorldMatrix => DrawnLocalToWorld();

    Matrix4x4 DrawnLocalToWorld()
    {
        if (Track != null && Engine.Current.Motion.TryBlend(Track, out var pos, out var rot))
        {
            var s = _localScale;
            for (var p = parent; p != null; p = p.parent) s *= p._localScale;
            return Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        }
        if (!HasTrackAbove()) return localToWorldMatrix;
        var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        return m * parent!.DrawnLocalToWorld();
    }

    bool HasTrackAbove()
    {
        for (var p = parent; p != null; p = p.parent)
            if (p.Track != null) return true;
        return false;
    }

    // Right-handed world, y up: an object faces its +z axis, so its right-hand side is its -x axis.
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(-Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 TransformPoint(Vector3 p) => StableMath.Transform(p, localToWorldMatrix);

    /// <summary>Turns the object so that its forward axis points at the target (world up kept up).</summary>
    public void LookAt(Vector3 target)
    {
        var dir = target - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    /// <summary>Rotates by Euler angles in degrees about the object's own axes (z, then x, then y).</summary>
    public void Rotate(float xDeg, float yDeg, float zDeg) => localRotation = _localRotation * MathUtil.FromEuler(new Vector3(xDeg, yDeg, zDeg));

    public void Rotate(Vector3 euler) => Rotate(euler.X, euler.Y, euler.Z);

    public Transform? Find(string childName)
    {
        foreach (var c in _children) if (c.name == childName) return c;
        return null;
    }

    public Transform? FindDeep(string childName)
    {
        foreach (var c in _children)
        {
            if (c.name == childName) return c;
            var d = c.FindDeep(childName);
            if (d != null) return d;
        }
        return null;
    }

    internal void DetachAll()
    {
        parent?._children.Remove(this);
        parent = null;
        GameObject.HierarchyChanged();
    }
}
