using System.Numerics;
using Taxi.Engine;

namespace Taxi.Game.FrontEnd;

/// <summary>
/// The menu's orbit camera round the car on display: dragging on the camera pad turns it, the mouse wheel
/// zooms it, and after a moment without a touch it eases into a slow spin. Its speeds are per frame (fixed
/// steps of 0.02 whatever the frame rate), as the menu was tuned.
/// </summary>
public sealed class MainMenuCamera : Component
{
    private const float Step = 0.02f;

    public Transform TargetObject = null!;
    public Vector3 TargetOffset;
    public float AverageDistance = 5f;
    public float MaxDistance = 20f;
    public float MinDistance = 0.6f;
    public float YawSpeed = 200f;
    public float PitchSpeed = 200f;
    public int MinPitch = -80;
    public int MaxPitch = 80;
    public int ZoomSpeed = 40;
    public float ZoomDampening = 5f;
    /// <summary>Idle time before the spin, in 0.02 steps per frame; 0 or less: no spin.</summary>
    public float IdleSpinAfter = 1f;

    public float Yaw, Pitch;
    public float CurrentDistance, DesiredDistance;
    public Quaternion CurrentRotation, DesiredRotation, Rotation;
    public Vector3 Position;
    public float IdleTimer;
    public float IdleSpin;
    public bool PadHeld;
    public float PadHorizontal, PadVertical;

    /// <summary>The touch pad and button the camera reads (the mouse drag over the scene on a desktop).</summary>
    public string PadName = "CameraPad";
    public string ButtonName = "TouchButton";

    protected override void Start() => Init();
    protected override void OnEnable() { if (TargetObject != null) Init(); }

    private void Init()
    {
        CurrentDistance = DesiredDistance = AverageDistance;
        Position = Transform.Position;
        Rotation = CurrentRotation = DesiredRotation = Transform.Rotation;
        Yaw = 225f;
        Pitch = 14f;
        Position = TargetObject.Position - (Vector3.Transform(Vector3.UnitZ, Rotation) * CurrentDistance + TargetOffset);
    }

    protected override void Update()
    {
        var input = App.Input;
        PadVertical = input.GetPadAxis(PadName, "Vertical");
        PadHorizontal = input.GetPadAxis(PadName, "Horizontal");
        PadHeld = input.GetVirtualButton(ButtonName);
        float blend;
        if (PadHeld)
        {
            Yaw += PadHorizontal * YawSpeed * Step;
            Pitch -= PadVertical * PitchSpeed * Step;
            Pitch = ClampAngle(Pitch, MinPitch, MaxPitch);
            blend = ZoomDampening * Step;
            IdleTimer = 0f;
            IdleSpin = 0f;
        }
        else
        {
            IdleTimer += Step;
            if (IdleTimer > IdleSpinAfter && IdleSpinAfter > 0f)
            {
                IdleSpin += (IdleSpin + Step) * 0.05f;
                IdleSpin = Math.Clamp(IdleSpin, 0f, 1f);
                Yaw += IdleSpin * (YawSpeed * 0.001f);
            }
            Pitch = ClampAngle(Pitch, MinPitch, MaxPitch);
            blend = ZoomDampening * Step * 2f;
        }
        DesiredRotation = MathUtil.Euler(Pitch, Yaw, 0f);
        CurrentRotation = Transform.Rotation;
        Rotation = Quaternion.Lerp(CurrentRotation, DesiredRotation, MathUtil.Clamp01(blend));
        Transform.Rotation = Rotation;

        DesiredDistance -= input.GetAxis("Mouse ScrollWheel") * Step * ZoomSpeed * MathF.Abs(DesiredDistance);
        DesiredDistance = Math.Clamp(DesiredDistance, MinDistance, MaxDistance);
        CurrentDistance = MathUtil.Lerp(CurrentDistance, DesiredDistance, ZoomDampening * Step);
        Position = TargetObject.Position - (Vector3.Transform(Vector3.UnitZ, Rotation) * CurrentDistance + TargetOffset);
        Transform.Position = Position;
    }

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }
}
