namespace Stumpvale.Platform;

/// <summary>Everything the scenery's picture depends on: the camera as drawn, its view, the light and the scenery itself.</summary>
internal readonly record struct BackdropKey(
    System.Numerics.Vector3 CamPos, System.Numerics.Quaternion CamRot, float Fov, float Near, float Far, int Width, int Height,
    System.Numerics.Vector3 LightDir, System.Numerics.Vector3 LightColor, System.Numerics.Vector3 Ambient, uint Sky, long Scenery);
