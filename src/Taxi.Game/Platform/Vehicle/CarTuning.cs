namespace Taxi.Game.Platform.Vehicle;

/// <summary>
/// How one car drives. Speeds in miles per hour (the speedometer's unit), accelerations in metres per second
/// squared. The garage's stat bars (0 to 1) are derived from the same numbers, so what the player reads is
/// what the car does.
/// </summary>
public sealed record CarTuning
{
    public const float MphPerMetrePerSecond = 2.23694f;

    public string Name { get; init; } = "Taxi";

    /// <summary>The engine gives nothing more at this speed.</summary>
    public float TopSpeedMph { get; init; } = 70f;

    /// <summary>Peak engine acceleration (reached at about a third of the top speed).</summary>
    public float EngineAcceleration { get; init; } = 5.2f;

    /// <summary>Braking deceleration with the brake fully held.</summary>
    public float BrakeDeceleration { get; init; } = 10.5f;

    public float ReverseSpeedMph { get; init; } = 14f;
    public float ReverseAcceleration { get; init; } = 4f;

    /// <summary>Front-wheel lock at a standstill, in degrees; it narrows as the speed rises.</summary>
    public float MaxSteerDegrees { get; init; } = 38f;

    /// <summary>Speed in m/s at which the lock has halved (higher: keeps more steering at speed).</summary>
    public float SteerFalloffSpeed { get; init; } = 15f;

    /// <summary>How much harder than its straight-line grip a car corners (the sideways pull its yaw may ask for).</summary>
    public const float CorneringGrip = 1.3f;

    /// <summary>
    /// Front-wheel lock in degrees at a forward speed in m/s: nearly all of it through town speeds, so a held
    /// key takes a junction (the tyres scrub off what is too fast), then falling away fast above
    /// <see cref="SteerFalloffSpeed"/> to what the tyres hold at that speed, so the same key on an open road
    /// is a lane change.
    /// </summary>
    public float LockAt(float speed)
    {
        float r = speed / SteerFalloffSpeed;
        float r3 = r * r * r;
        float town = MaxSteerDegrees / (1f + r3 * r3);
        float held = MathF.Atan(Grip * CorneringGrip * WheelBase / MathF.Max(speed * speed, 1e-3f)) * 180f / MathF.PI;
        return MathF.Min(MaxSteerDegrees, MathF.Max(town, held));
    }

    /// <summary>Most sideways acceleration the tyres hold before the car runs wide.</summary>
    public float Grip { get; init; } = 9.5f;

    public float WheelBase { get; init; } = 2.7f;
    public float Mass { get; init; } = 1250f;

    public float TopSpeed => TopSpeedMph / MphPerMetrePerSecond;
    public float ReverseSpeed => ReverseSpeedMph / MphPerMetrePerSecond;

    /// <summary>Garage bar for speed: 60 mph reads 0.5, 90 mph reads 1.</summary>
    public float SpeedStat => Math.Clamp((TopSpeedMph - 30f) / 60f, 0f, 1f);

    /// <summary>Garage bar for acceleration.</summary>
    public float AccelerationStat => Math.Clamp((EngineAcceleration - 3f) / 4f, 0f, 1f);

    /// <summary>Garage bar for handling.</summary>
    public float HandlingStat => Math.Clamp((Grip - 7f) / 5f * 0.6f + (MaxSteerDegrees - 30f) / 15f * 0.4f, 0f, 1f);

    /// <summary>
    /// Engine pull at a share of the top speed: strong from a standstill, peaking at about a third of the
    /// top speed and falling to nothing at the top speed.
    /// </summary>
    public static float TorqueCurve(float speedRatio)
    {
        if (speedRatio <= 0f) return 0.8f;
        if (speedRatio >= 1f) return 0f;
        if (speedRatio < 0.3f) return 0.8f + 0.2f * (speedRatio / 0.3f);
        float t = (speedRatio - 0.3f) / 0.7f;
        return 1f - t * t * (0.4f + 0.6f * t);
    }

    /// <summary>The six cars of the garage, in garage order.</summary>
    public static readonly IReadOnlyList<CarTuning> Garage =
    [
        new() { Name = "Marlow Cab", TopSpeedMph = 62f, EngineAcceleration = 4.8f, Grip = 9.0f, MaxSteerDegrees = 38f },
        new() { Name = "City Hatch", TopSpeedMph = 66f, EngineAcceleration = 5.2f, Grip = 10.0f, MaxSteerDegrees = 40f, Mass = 1050f, WheelBase = 2.5f },
        new() { Name = "Estate", TopSpeedMph = 72f, EngineAcceleration = 5.0f, Grip = 9.5f, MaxSteerDegrees = 36f, Mass = 1400f, WheelBase = 2.85f },
        new() { Name = "Saloon", TopSpeedMph = 78f, EngineAcceleration = 5.6f, Grip = 10.0f, MaxSteerDegrees = 36f, Mass = 1350f, WheelBase = 2.8f },
        new() { Name = "Executive", TopSpeedMph = 84f, EngineAcceleration = 6.0f, Grip = 10.5f, MaxSteerDegrees = 37f, Mass = 1500f, WheelBase = 2.9f },
        new() { Name = "Sports", TopSpeedMph = 90f, EngineAcceleration = 6.8f, Grip = 11.5f, MaxSteerDegrees = 39f, Mass = 1200f, WheelBase = 2.6f },
    ];

    /// <summary>The tuning of garage car <paramref name="index"/>; out-of-range indices get the first car.</summary>
    public static CarTuning ForGarageIndex(int index) => index >= 0 && index < Garage.Count ? Garage[index] : Garage[0];
}
