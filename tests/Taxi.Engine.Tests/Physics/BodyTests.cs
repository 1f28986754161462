/*
 * Checks how rigid bodies and colliders behave in small scenes: contact callbacks and their
 * speeds, forces, repeatability, rays, and static colliders that are added or moved late. The
 * tests build a scene with the helpers of PhysicsFixture, step it in frames of 0.02 s unless they
 * set another frame time, and compare positions, velocities or the events a Recorder has noted.
 * Objects made inside the scene callback are handed out through captured locals, which are filled
 * by the time Run returns.
 */
using System.Numerics;
using Taxi.Engine;
using static Taxi.Engine.Tests.Physics.PhysicsFixture;

namespace Taxi.Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// The car's nose starts at z = 2.2 and the wall's near face is at 9.75, a gap of 7.55 m. The
    /// ten settling steps use up at most 13.4 × 0.2 = 2.68 m of it, so the car can't reach the wall
    /// before the lists are cleared.
    /// </summary>
    [Theory]
    [InlineData(4.47f)]    // 10 mph
    [InlineData(13.4f)]    // 30 mph
    public void A_contact_reports_the_speed_the_two_met_at(float speed)
    {
        Recorder car = null!, wall = null!;
        Rigidbody rb = null!;
        var run = Run(s =>
        {
            // Without friction on the ground and the car, the car keeps its speed up to the wall,
            // and the reported speed can be compared with the one it was given.
            Ground(s).GetComponent<BoxCollider>()!.Friction = 0f;
            var w = Box(s, "Wall", new Vector3(0, 1, 10), new Vector3(20, 2, 0.5f));
            wall = w.AddComponent<Recorder>();
            var c = Box(s, "Car", new Vector3(0, 0.8f, 0), new Vector3(1.8f, 1.4f, 4.4f));
            c.GetComponent<BoxCollider>()!.Friction = 0f;
            rb = Body(c, mass: 1200f);
            rb.Velocity = new Vector3(0, 0, speed);
            car = c.AddComponent<Recorder>();
        });
        run.Step(10);   // settles on the ground first
        // Landing on the ground may have left entries. Both lists are cleared together because the
        // index found in Events is used for EnterSpeeds below, which works as long as each entry
        // before it is a hit.
        car.Events.Clear(); car.EnterSpeeds.Clear();
        rb.Velocity = new Vector3(0, 0, speed);
        run.RunUntil(() => car.Events.Contains("hit Wall"), 5f);
        int i = car.Events.IndexOf("hit Wall");
        Assert.True(i >= 0, string.Join(",", car.Events) + " car at " + rb.Transform.Position);
        // The speed must be the one before the wall took it away: at 13.4 m/s anything from 12.73
        // to 13.67 passes.
        Assert.InRange(car.EnterSpeeds[i], speed * 0.95f, speed * 1.02f);
        Assert.Contains("hit Car", wall.Events);
        Assert.True(rb.Velocity.Z < speed * 0.5f, "the wall stops the car");
    }

    /// <summary>
    /// The collider sits on the child "Body" while the Rigidbody and the Recorder sit on the
    /// parent, so the events show that contacts are passed up to the body's object.
    /// </summary>
    [Fact]
    public void Contacts_go_to_the_rigid_body_object_of_a_child_collider_and_end_with_an_exit()
    {
        Recorder root = null!;
        Rigidbody rb = null!;
        var run = Run(s =>
        {
            Ground(s);
            var car = s.Create("Car").At(new Vector3(0, 2f, 0));
            rb = Body(car, mass: 100f);
            var body = s.Create("Body", car.Transform);
            body.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
            root = car.AddComponent<Recorder>();
        });
        // The box falls 1.5 m until its underside meets the ground, about 0.55 s or 28 steps,
        // which leaves some 70 steps to count as stays.
        run.Step(100);
        Assert.Equal(new[] { "hit Ground" }, root.Events);
        Assert.True(root.ContactStays > 10);
        rb.Velocity = new Vector3(0, 8, 0);   // jump off
        // After 0.4 s at 8 m/s upward the box is still about 2.4 m up, so no second hit can follow
        // the exit.
        run.Step(20);
        Assert.Equal(new[] { "hit Ground", "unhit Ground" }, root.Events);
    }

    [Fact]
    public void A_relative_acceleration_pushes_along_the_body_s_own_forward_axis_whatever_its_mass()
    {
        Rigidbody light = null!, heavy = null!;
        var run = Run(s =>
        {
            foreach (var (name, x, mass) in new[] { ("Light", 0f, 1f), ("Heavy", 10f, 2000f) })
            {
                // The boxes stand 10 m apart with no ground and no gravity, so the added force is
                // all that moves them.
                var go = Box(s, name, new Vector3(x, 5, 0), Vector3.One);
                go.Transform.Rotation = MathUtil.Euler(0, 90, 0);   // facing +X
                var rb = Body(go, mass: mass, gravity: false);
                if (name == "Light") light = rb; else heavy = rb;
            }
        });
        for (int i = 0; i < 50; i++)
        {
            // Each step adds 5 × 0.02 = 0.1 m/s, and fifty make 5. The same number goes to 1 kg
            // and to 2000 kg because acceleration mode leaves the mass out.
            light.AddRelativeForce(new Vector3(0, 0, 5), ForceMode.Acceleration);
            heavy.AddRelativeForce(new Vector3(0, 0, 5), ForceMode.Acceleration);
            run.Step();
        }
        // 5 m/s² for one second along local +Z, which is world +X
        Assert.InRange(light.Velocity.X, 4.8f, 5.05f);
        Assert.InRange(heavy.Velocity.X, 4.8f, 5.05f);
        Assert.Equal(0f, light.Velocity.Z, 3);
    }

    [Fact]
    public void A_force_added_every_frame_pushes_the_same_at_any_frame_rate_and_does_not_pile_up_while_paused()
    {
        // Gives the speed reached after one second of physics time under 3 m/s², which should be
        // close to 3 whatever the frame time.
        float Speed(float frameTime, bool pause)
        {
            Rigidbody rb = null!;
            var run = Run(s => rb = Body(Box(s, "B", new Vector3(0, 5, 0), Vector3.One), gravity: false));
            run.FrameTime = frameTime;
            if (pause)
            {
                run.App.Time.TimeScale = 0f;
                // Were these hundred forces saved up during the pause, they would add 100 × 3 ×
                // 0.02 = 6 m/s as soon as time ran again.
                for (int i = 0; i < 100; i++) { rb.AddForce(new Vector3(3, 0, 0), ForceMode.Acceleration); run.Step(); }
                run.App.Time.TimeScale = 1f;
            }
            // The second is measured on the physics clock from the end of the pause, and the small
            // margin below keeps rounding from adding a step.
            double end = run.App.Time.FixedSeconds + 1.0;
            while (run.App.Time.FixedSeconds < end - 1e-6)
            {
                rb.AddForce(new Vector3(3, 0, 0), ForceMode.Acceleration);
                run.Step();
            }
            return rb.Velocity.X;
        }
        Assert.InRange(Speed(0.02f, false), 2.9f, 3.05f);
        // There are about 2.9 frames to each physics step here. If each call counted for a whole
        // step, the speed would come out near 8.6.
        Assert.InRange(Speed(1f / 144f, false), 2.9f, 3.05f);
        Assert.InRange(Speed(0.02f, true), 2.9f, 3.1f);
    }

    [Fact]
    public void Identical_runs_give_identical_positions()
    {
        Vector3[] Simulate()
        {
            var bodies = new List<Rigidbody>();
            var run = Run(s =>
            {
                Ground(s);
                for (int i = 0; i < 12; i++)
                {
                    // The crates are 1 m wide but only 0.7 m and 0.4 m apart sideways, so they
                    // land on each other off centre, and the many contacts make any difference in
                    // order show up.
                    var go = Box(s, "Crate" + i, new Vector3(i % 3 * 0.7f, 1 + i * 1.1f, i % 2 * 0.4f), new Vector3(1, 1, 1));
                    go.Transform.Rotation = MathUtil.Euler(i * 7, i * 13, 0);
                    bodies.Add(Body(go, mass: 1 + i));
                }
            });
            run.Step(200);
            return bodies.Select(b => b.Transform.Position).ToArray();
        }
        var a = Simulate();
        var b = Simulate();
        // The comparison has no tolerance, so both runs must agree to the last bit.
        Assert.Equal(a, b);
        Assert.Contains(a, p => MathF.Abs(p.X) > 0.8f || MathF.Abs(p.Z) > 0.6f);   // the pile really toppled
    }

    [Fact]
    public void A_ray_finds_the_nearest_solid_collider_and_skips_triggers_and_the_ignored_body()
    {
        Rigidbody car = null!;
        var run = Run(s =>
        {
            Ground(s);
            Box(s, "Pad", new Vector3(0, 1, 0), new Vector3(4, 1, 4), trigger: true);
            car = Body(Box(s, "Car", new Vector3(0, 3, 0), Vector3.One), kinematic: true);
        });
        run.Step();
        var world = run.App.Scenes.Active!.Physics;
        // The car's top is at y = 3.5, so a ray from y = 10 meets it after 6.5 m.
        Assert.True(world.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 50f, out var hit));
        Assert.Equal("Car", hit.Collider.Name);
        Assert.Equal(6.5f, hit.Distance, 2);
        // With the car ignored the ray passes through the pad too, whose top is at 1.5, since
        // triggers are left out unless asked for, and ends on the ground at y = 0.
        Assert.True(world.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 50f, out hit, ignore: car));
        Assert.Equal("Ground", hit.Collider.Name);
        Assert.Equal(0f, hit.Point.Y, 2);
        Assert.Equal(1f, hit.Normal.Y, 2);
        Assert.True(world.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 50f, out hit, ignore: car, includeTriggers: true));
        Assert.Equal("Pad", hit.Collider.Name);
        Assert.False(world.Raycast(new Vector3(0, 10, 0), Vector3.UnitY, 50f, out _));
    }

    [Fact]
    public void Colliders_added_to_a_live_object_take_sizes_set_after_adding_and_compound_statics_share_a_body()
    {
        Rigidbody ball = null!;
        // The scene starts empty, so everything below is added while it is already running.
        var run = Run(s => { });
        var scene = run.App.Scenes.Active!;
        var building = scene.Create("Building");
        var lower = building.AddComponent<BoxCollider>();
        lower.Size = new Vector3(10, 4, 10);
        lower.Center = new Vector3(0, 2, 0);
        var tower = building.AddComponent<BoxCollider>();
        tower.Size = new Vector3(4, 10, 4);
        tower.Center = new Vector3(0, 5, 0);
        // At x = 4 the ball is beside the tower, which ends at x = 2, and above the lower block,
        // whose roof is at y = 4. With its radius of 0.5 it comes to rest at 4.5.
        var b = scene.Create("Ball").At(new Vector3(4, 8, 0));
        b.AddComponent<SphereCollider>().Radius = 0.5f;
        ball = b.AddComponent<Rigidbody>();
        run.Step(100);
        Assert.Equal(2, scene.Physics.BodyCount);               // one static body for both boxes
        Assert.InRange(ball.Transform.Position.Y, 4.3f, 4.7f);  // resting on the lower block's roof
    }

    [Fact]
    public void A_static_wall_moved_after_the_start_blocks_rays_cars_and_triggers_where_it_now_stands()
    {
        GameObject wall = null!;
        Recorder car = null!, pad = null!;
        Rigidbody rb = null!;
        var run = Run(s =>
        {
            Ground(s).GetComponent<BoxCollider>()!.Friction = 0f;
            wall = Box(s, "Wall", new Vector3(0, 1, 40), new Vector3(20, 2, 0.5f));
            pad = Box(s, "Pad", new Vector3(0, 1, -40), new Vector3(4, 2, 4), trigger: true).AddComponent<Recorder>();
            var c = Box(s, "Car", new Vector3(0, 0.8f, 0), new Vector3(1.8f, 1.4f, 4.4f));
            c.GetComponent<BoxCollider>()!.Friction = 0f;
            rb = Body(c, mass: 1200f);
            car = c.AddComponent<Recorder>();
        });
        run.Step(10);
        var world = run.App.Scenes.Active!.Physics;
        // both static, both moved once the world has long been built: the wall close ahead, the pad onto the car
        wall.Transform.Position = new Vector3(0, 1, 8);
        pad.Transform.Position = new Vector3(0, 1, 0);
        run.Step();
        // The ray starts inside both the car and the pad: the car is ignored and the pad is a
        // trigger. The wall's near face is now at 8 - 0.25 = 7.75.
        Assert.True(world.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 50f, out var hit, ignore: rb));
        Assert.Equal("Wall", hit.Collider.Name);
        Assert.Equal(7.75f, hit.Distance, 2);
        Assert.Contains("enter Car", pad.Events);
        rb.Velocity = new Vector3(0, 0, 8f);
        run.RunUntil(() => car.Events.Contains("hit Wall"), 3f);
        Assert.Contains("hit Wall", car.Events);
        // The nose is 2.2 m ahead of the centre, so contact comes at about z = 5.55. At the wall's
        // old place it would have been 37.55.
        Assert.InRange(rb.Transform.Position.Z, 0f, 6f);   // stopped by the wall where it stands now
    }
}
