using System.Numerics;

namespace Taxi.Game.World;

/// <summary>One lane of a street as a straight centre line; traffic runs from <see cref="Start"/> to <see cref="End"/>.</summary>
public readonly record struct LaneLine(Vector3 Start, Vector3 End)
{
    public float Length => Vector3.Distance(Start, End);
    public Vector3 Direction => Vector3.Normalize(End - Start);
    public Vector3 PointAt(float along) => Start + Direction * along;

    /// <summary>How far along the lane the point nearest to <paramref name="p"/> lies (ground plane, clamped to the lane).</summary>
    public float Project(Vector3 p)
    {
        var d = End - Start;
        d.Y = 0;
        float len2 = d.LengthSquared();
        if (len2 < 1e-8f) return 0f;
        var rel = p - Start;
        rel.Y = 0;
        return Math.Clamp(Vector3.Dot(rel, d) / len2, 0f, 1f) * MathF.Sqrt(len2);
    }

    public float DistanceTo(Vector3 p)
    {
        var q = PointAt(Project(p));
        float dx = p.X - q.X, dz = p.Z - q.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}

/// <summary>
/// The lanes of a scene's streets, for whatever needs to put a car on the road (recovering the taxi). A scene
/// that has streets sets one into <c>app.Services</c>.
/// </summary>
public sealed class LaneNetwork
{
    public List<LaneLine> Lanes { get; } = new();
}
