using System.Numerics;
using Taxi.Engine;

namespace Taxi.Content.Showcase;

/// <summary>Keeps the camera behind and above a moving target, looking a little ahead of it.</summary>
public sealed class FollowBehind : Component
{
    public Transform? Target;
    public float Distance = 14f;
    public float Height = 7f;

    protected override void LateUpdate()
    {
        if (Target == null) return;
        var f = Target.Forward;
        Transform.Position = Target.Position - f * Distance + new Vector3(0, Height, 0);
        Transform.LookAt(Target.Position + f * 10f + new Vector3(0, 1, 0));
    }
}
