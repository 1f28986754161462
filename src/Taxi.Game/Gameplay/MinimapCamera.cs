using System.Numerics;
using Taxi.Engine;

namespace Taxi.Game.Gameplay;

/// <summary>
/// Keeps the minimap's camera over the taxi, looking straight down, turned with the taxi's heading so the
/// road ahead is always up. The camera sees only the minimap's own flat drawing of the roads and icons.
/// </summary>
public sealed class MinimapCamera : Component
{
    public Transform? follow;
    /// <summary>Height of the minimap drawing (it lies below the city, out of every other camera's view).</summary>
    public float planeY;
    public float height = 60f;
    /// <summary>The taxi's mark on the minimap, kept under the camera and turned with the taxi.</summary>
    public Transform? taxiMark;

    protected override void LateUpdate()
    {
        if (follow == null || !follow.GameObject.IsAlive) return;
        var p = follow.Position;
        var f = follow.Forward;
        float yaw = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        Transform.SetPositionAndRotation(new Vector3(p.X, planeY + height, p.Z), MathUtil.Euler(90f, yaw, 0f));
        taxiMark?.SetPositionAndRotation(new Vector3(p.X, planeY + 0.3f, p.Z), MathUtil.Euler(0f, yaw, 0f));
    }
}
