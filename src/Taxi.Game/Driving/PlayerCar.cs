using System.Numerics;
using Taxi.Engine;
using Taxi.Game.Platform.Vehicle;
using Taxi.Game.State;

namespace Taxi.Game.Driving;

/// <summary>
/// Sits on every drivable car: hard knocks cost health and accuracy, the held nitro button pushes the car
/// with its sound and flame, and the car hands its interior camera to the HUD when it starts.
/// </summary>
public class PlayerCar : Component
{
    /// <summary>Speed (mph, as the speedometer shows it) from which a knock counts as a hard collision.</summary>
    public const float HardCollisionSpeed = 10f;

    /// <summary>Nitro push along the car's nose, m/s² whatever the car weighs.</summary>
    public const float NitroAcceleration = 5f;

    public GameObject? InnerCamera;
    public Rigidbody? Body;
    public AudioSource? NitroSound;
    public GameObject? NitroFlame;

    private GameplayHud? _hud;
    private VehicleController? _controller;
    private RunState _run = null!;

    protected override void Start()
    {
        _run = this.Game().Run;
        _controller = GetComponent<VehicleController>();
        _hud = App.FindFirst<GameplayHud>();
        if (_hud != null) _hud.InnerCamera = InnerCamera;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // only the taxi's own speed counts: standing still and hit by traffic costs nothing
        if (KnockSpeed(collision) >= HardCollisionSpeed) (_run ??= this.Game().Run).ApplyHardCollision();
    }

    /// <summary>The speedometer's reading of this car (mph).</summary>
    protected virtual float SpeedReading => _controller?.CurrentSpeed ?? 0f;

    /// <summary>
    /// How hard the knock was (mph): the speedometer's reading for a head-on hit; for a glancing one, where the
    /// car slides along a wall or another car's side, only its speed into that face (a brush at speed is not a
    /// crash).
    /// </summary>
    protected virtual float KnockSpeed(Collision collision)
        => _controller != null && collision.Collider != null ? _controller.ImpactSpeed(collision) : SpeedReading;

    // after every per-frame step, so a nitro key let go this frame (read by the HUD) stops it this frame
    protected override void LateUpdate()
    {
        if (_hud is { NitroHeld: true } && _run.NitroAmount > 0f)
        {
            Body?.AddRelativeForce(new Vector3(0f, 0f, NitroAcceleration), ForceMode.Acceleration);
            if (NitroSound != null && !NitroSound.IsPlaying) NitroSound.Play();
            if (NitroFlame != null && !NitroFlame.ActiveSelf) NitroFlame.SetActive(true);
        }
        else
        {
            if (NitroSound != null && NitroSound.IsPlaying) NitroSound.Stop();
            if (NitroFlame != null && NitroFlame.ActiveSelf) NitroFlame.SetActive(false);
        }
    }
}
