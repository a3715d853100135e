namespace Stumpvale.Platform;

public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;
    public float radius { get => _radius; set { _radius = value; Changed(); } }
}
