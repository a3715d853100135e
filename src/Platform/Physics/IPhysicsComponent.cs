namespace Stumpvale.Platform;

/// <summary>Marks components the physics world keeps in step with (bodies and colliders).</summary>
internal interface IPhysicsComponent { }
