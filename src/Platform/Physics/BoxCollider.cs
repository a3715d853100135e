using System.Numerics;

namespace Stumpvale.Platform;

public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;
    public Vector3 size { get => _size; set { _size = value; Changed(); } }
}
