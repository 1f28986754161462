using System.Numerics;
using Taxi.Engine;

namespace Taxi.Game.FrontEnd;

/// <summary>
/// A follow camera for the menu: trails the object tagged "Reverse" (or "Forward") from behind and above with
/// damped turning and height, and a two-finger pinch changes its field of view between 20 and 80 degrees.
/// </summary>
public sealed class MenuFollowCamera : Component
{
    public Transform? Target;
    public float Distance = 10f;
    public float Height = 5f;
    public float HeightDamping = 2f;
    public float RotationDamping = 3f;
    public float PerspectiveZoomSpeed = 0.1f;
    public bool GearChange;
    public bool PinchZoom = true;
    public GameObject? ForwardObject;
    public GameObject? ReverseObject;

    protected override void Start()
    {
        ReverseObject = App.FindWithTag("Reverse");
        ForwardObject = App.FindWithTag("Forward");
        Target = ForwardObject?.Transform;
    }

    protected override void LateUpdate()
    {
        Target = (GearChange ? ForwardObject : ReverseObject)?.Transform;
        if (Target != null) Follow(Target);
        if (PinchZoom && App.Input.TouchCount == 2) Pinch();
    }

    private void Follow(Transform t)
    {
        float dt = App.Time.DeltaTime;
        float wantedYaw = MathUtil.ToEuler(t.Rotation).Y;
        float wantedHeight = t.Position.Y + Height;
        float yaw = MathUtil.ToEuler(Transform.Rotation).Y;
        float h = Transform.Position.Y;
        yaw = LerpAngle(yaw, wantedYaw, RotationDamping * dt);
        h = MathUtil.Lerp(h, wantedHeight, HeightDamping * dt);
        var pos = t.Position - Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, yaw, 0f)) * Distance;
        pos.Y = h;
        Transform.Position = pos;
        Transform.LookAt(t.Position);
    }

    private void Pinch()
    {
        var cam = GetComponent<Camera>();
        if (cam == null) return;
        var a = App.Input.Touches[0];
        var b = App.Input.Touches[1];
        float before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
        float now = Vector2.Distance(a.Position, b.Position);
        cam.FieldOfView = Math.Clamp(cam.FieldOfView + (before - now) * PerspectiveZoomSpeed, 20f, 80f);
    }

    /// <summary>Blends one angle towards another the short way round, the factor clamped to 0..1.</summary>
    public static float LerpAngle(float a, float b, float t)
    {
        float d = ((b - a) % 360f + 540f) % 360f - 180f;
        return a + d * MathUtil.Clamp01(t);
    }
}
