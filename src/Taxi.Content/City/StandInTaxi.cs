/*
 * Puts a drivable yellow car and a chase camera into a scene without a physics-driven vehicle.
 * Each class has a static Create that builds its objects and attaches the component, which then
 * runs frame by frame. StandInTaxi turns input into a signed speed and moves its own transform in
 * Update; FollowCamera reads the target's transform in LateUpdate and eases towards a point behind
 * it. The taxi is created first, since the camera's Create needs its transform to aim at.
 */
using System.Numerics;
using Taxi.Engine;
using Taxi.Game.World;

namespace Taxi.Content.City;

/// <summary>
/// A simple yellow car tagged as the player, steered with the arrow keys or WASD by moving its transform.
/// Lets the city be driven round before the real vehicle is in the scene; tests move it by hand.
/// </summary>
public sealed class StandInTaxi : Component
{
    /// <summary>
    /// Signed metres per second along Forward, negative in reverse. It is limited only while the
    /// throttle is held.
    /// </summary>
    public float speed;
    public float maxSpeed = 22f;
    public float acceleration = 9f;
    public float turnRate = 70f;

    public static GameObject Create(Scene scene, Vector3 position, float yaw)
    {
        var go = scene.Create("Taxi");
        go.Tag = PlayerTag.Name;
        go.Transform.Position = position;
        go.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
        var models = new CarModels();
        var shell = scene.Create("Body", go.Transform).AddComponent<MeshRenderer>();
        shell.Mesh = models.Paint(CarBody.Saloon);
        shell.SharedMaterial = new Material(CityTables.TaxiYellow, "taxi paint");
        var trim = scene.Create("Trim", go.Transform).AddComponent<MeshRenderer>();
        trim.Mesh = models.Trim(CarBody.Saloon);
        trim.SharedMaterial = new Material(Color.White, "taxi trim");
        var sign = scene.Create("Roof sign", go.Transform);
        sign.Transform.LocalPosition = new Vector3(0, 1.58f, -0.2f);
        sign.Transform.LocalScale = new Vector3(0.7f, 0.22f, 0.3f);
        var sr = sign.AddComponent<MeshRenderer>();
        sr.Primitive = PrimitiveShape.Box;
        sr.SharedMaterial = new Material(Color.White, "taxi sign") { Emission = new Color(1f, 0.9f, 0.5f) };
        var at = CarModels.WheelPositions(CarShape.Of(CarBody.Saloon));
        for (int k = 0; k < 4; k++)
        {
            var w = scene.Create($"Wheel {k}", go.Transform);
            w.Transform.LocalPosition = at[k];
            var wr = w.AddComponent<MeshRenderer>();
            wr.Mesh = models.Wheel;
            wr.SharedMaterial = trim.SharedMaterial;
        }
        // With its centre at 0.85 and a height of 1.2, the box spans 0.25 to 1.45 above the car's
        // origin.
        var box = go.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.85f, 0);
        box.Size = new Vector3(1.8f, 1.2f, 4.5f);
        var rb = go.AddComponent<Rigidbody>();
        // Update writes the transform directly, so the body is kinematic and gravity is off;
        // otherwise physics would move the car too.
        rb.IsKinematic = true;
        rb.UseGravity = false;
        go.AddComponent<StandInTaxi>();
        return go;
    }

    protected override void Update()
    {
        float dt = App.Time.DeltaTime;
        float throttle = App.Input.GetAxis("Vertical");
        float steer = App.Input.GetAxis("Horizontal");
        // Opposite throttle brakes at the same rate as it accelerates; released, the car coasts
        // down at 0.6 of that, 5.4 by default.
        if (throttle != 0f) speed = Math.Clamp(speed + throttle * acceleration * dt, -6f, maxSpeed);
        else speed = MathUtil.MoveTowards(speed, 0f, acceleration * 0.6f * dt);
        // Steering fades in up to speed 4 and changes sign in reverse: at 2 the grip is 0.5, at -4
        // it is -1, and a standing car cannot turn.
        float grip = Math.Clamp(MathF.Abs(speed) / 4f, 0f, 1f) * MathF.Sign(speed);
        Transform.Rotate(0f, steer * turnRate * grip * dt, 0f);
        Transform.Position += Transform.Forward * speed * dt;
    }
}

/// <summary>A chase camera: behind and above its target, looking a little ahead, easing after it in turns.</summary>
public sealed class FollowCamera : Component
{
    public Transform? target;
    public float distance = 7f;
    public float height = 3f;
    public float lookAhead = 4f;
    public float stiffness = 5f;

    public static Camera Create(Scene scene, Transform target)
    {
        var go = scene.Create("Main camera");
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 62f;
        cam.FarClip = 900f;
        var f = go.AddComponent<FollowCamera>();
        f.target = target;
        // These numbers repeat the defaults of distance, height and lookAhead; change them
        // together, or the camera starts off its resting place and drifts in.
        go.Transform.Position = target.Position - target.Forward * 7f + new Vector3(0, 3f, 0);
        go.Transform.LookAt(target.Position + target.Forward * 4f);
        return cam;
    }

    protected override void LateUpdate()
    {
        if (target == null) return;
        var fwd = target.Forward;
        // Flattened so that a pitching target does not raise or lower the camera.
        fwd.Y = 0;
        fwd = MathUtil.NormalizeOrZero(fwd);
        var want = target.Position - fwd * distance + new Vector3(0, height, 0);
        // Exponential easing closes the same share of the gap per second at any frame rate: about
        // 8% in a 1/60 s frame at stiffness 5.
        float k = 1f - MathF.Exp(-stiffness * App.Time.UnscaledDeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, want, k);
        Transform.LookAt(target.Position + fwd * lookAhead + new Vector3(0, 1f, 0));
    }
}
