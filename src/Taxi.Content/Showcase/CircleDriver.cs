using System.Numerics;
using Taxi.Engine;

namespace Taxi.Content.Showcase;

/// <summary>Drives an object round a circle at a steady speed, facing the way it goes.</summary>
public sealed class CircleDriver : Component
{
    public Vector3 Center;
    public float Radius = 10f;
    public float Speed = 8f;
    public float Angle;
    public bool Clockwise = true;

    protected override void Update()
    {
        float dir = Clockwise ? 1f : -1f;
        Angle += dir * Speed / MathF.Max(Radius, 0.1f) * App.Time.DeltaTime;
        var p = Center + new Vector3(MathF.Sin(Angle), 0, MathF.Cos(Angle)) * Radius;
        var tangent = new Vector3(MathF.Cos(Angle), 0, -MathF.Sin(Angle)) * dir;
        Transform.SetPositionAndRotation(p, MathUtil.LookRotation(tangent));
    }
}
