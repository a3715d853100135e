using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>A perspective camera. Projection math lives here so the headless host casts the same rays.</summary>
public sealed class Camera : Component
{
    internal override bool WantsUpdate => false;
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 500f;
    public Color backgroundColor = new(0.45f, 0.65f, 0.9f);

    /// <summary>The camera on the object tagged "MainCamera", else the first active camera.</summary>
    public static Camera? main
    {
        get
        {
            Camera? first = null;
            var all = Engine.Current.AllComponents;
            for (int i = 0; i < all.Count; i++)
            {
                if (all[i] is not Camera c || !c.isActiveAndEnabled) continue;
                if (c.gameObject.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    public float aspect => Screen.height == 0 ? 1f : Screen.width / (float)Screen.height;

    /// <summary>The ray from the camera through a screen point (pixels, y up).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float t = MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2f);
        float nx = 2f * screen.X / Math.Max(1, Screen.width) - 1f;
        float ny = 2f * screen.Y / Math.Max(1, Screen.height) - 1f;
        var tr = transform;
        var dir = tr.forward + tr.right * (nx * t * aspect) + tr.up * (ny * t);
        return new Ray(tr.position, Vector3.Normalize(dir));
    }

    /// <summary>Screen pixels (y up) of a world point, and its depth along the view; depth ≤ 0 is behind the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var tr = transform;
        return Project(world, tr.position, tr.rotation);
    }

    /// <summary>Where a point drawn at <paramref name="drawnWorld"/> shows on the screen this frame: through the camera as it
    /// is drawn (between physics steps). For what is laid over the picture; the game's logic uses <see cref="WorldToScreenPoint"/>.</summary>
    public Vector3 DrawnWorldToScreenPoint(Vector3 drawnWorld)
    {
        var tr = transform;
        return Project(drawnWorld, tr.drawnPosition, tr.drawnRotation);
    }

    Vector3 Project(Vector3 world, Vector3 camPos, Quaternion camRot)
    {
        var d = world - camPos;
        var forward = Vector3.Transform(Vector3.UnitZ, camRot);
        var right = Vector3.Transform(-Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        float z = Vector3.Dot(d, forward);
        float t = MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2f);
        if (MathF.Abs(z) < 1e-6f) z = 1e-6f;
        float nx = Vector3.Dot(d, right) / (z * t * aspect);
        float ny = Vector3.Dot(d, up) / (z * t);
        return new Vector3((nx + 1f) * 0.5f * Screen.width, (ny + 1f) * 0.5f * Screen.height, z);
    }
}
