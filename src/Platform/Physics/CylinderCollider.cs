namespace Stumpvale.Platform;

/// <summary>Cylinder along the local y axis.</summary>
public sealed class CylinderCollider : Collider
{
    float _radius = 0.5f, _height = 2f;
    public float radius { get => _radius; set { _radius = value; Changed(); } }
    public float height { get => _height; set { _height = value; Changed(); } }
}
