/*
 * Checks when trigger colliders report enter, stay and exit, and to whom. Most tests start from
 * KinematicThroughPad, put the car into the pad by setting its transform, step the runner and
 * compare the events and stay counts of the two Recorders. The rest build scenes of their own for
 * child colliders, kinematic bodies and pushing. A move is noticed in the next physics step, while
 * an object that is switched off or destroyed is reported within that very call.
 */
using System.Numerics;
using Taxi.Engine;
using static Taxi.Engine.Tests.Physics.PhysicsFixture;

namespace Taxi.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>A pad at the origin and a weightless dynamic box that the test moves by its transform.</summary>
    private static (HeadlessRunner run, Recorder pad, Recorder car, GameObject carObject, Collider padCollider) KinematicThroughPad()
    {
        Recorder pad = null!, car = null!;
        GameObject carGo = null!;
        Collider padCol = null!;
        var run = Run(s =>
        {
            var p = Box(s, "Pad", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
            padCol = p.GetComponent<Collider>()!;
            pad = p.AddComponent<Recorder>();
            // The pad covers x from -2 to 2 and the car is 1.8 m wide, so they overlap while the
            // car's x is between -2.9 and 2.9. It starts well outside.
            carGo = Box(s, "Car", new Vector3(-10, 1, 0), new Vector3(1.8f, 1.4f, 4.4f));
            Body(carGo, gravity: false);
            car = carGo.AddComponent<Recorder>();
        });
        return (run, pad, car, carGo, padCol);
    }

    [Fact]
    public void Enter_once_stay_every_step_inside_exit_once()
    {
        var (run, pad, car, carGo, _) = KinematicThroughPad();
        run.Step(5);
        // Nothing may be recorded before the car is moved, or the exact lists below would not
        // match.
        Assert.Empty(pad.Events);

        carGo.Transform.Position = new Vector3(0, 1, 0);   // a jump into the pad
        var world = carGo.Scene.Physics;
        // Stays are compared with the steps the world itself counted, and the check below makes
        // sure that those equal the frames.
        int before = world.StepCount;
        run.Step(30);                                       // one physics step per 0.02 s frame
        int inside = world.StepCount - before;
        Assert.Equal(30, inside);
        Assert.Equal(new[] { "enter Car" }, pad.Events);
        Assert.Equal(new[] { "enter Pad" }, car.Events);
        Assert.Equal(inside, pad.Stays);                    // once per step, the entering step included
        Assert.Equal(inside, car.Stays);

        // leave by driving (small steps), not jumping
        for (int i = 0; i < 60; i++) { carGo.Transform.Position += new Vector3(0.25f, 0, 0); run.Step(); }
        Assert.Equal(new[] { "enter Car", "exit Car" }, pad.Events);
        Assert.Equal(new[] { "enter Pad", "exit Pad" }, car.Events);
        int stays = pad.Stays;
        // Once the exit has come, further steps must add no stays.
        run.Step(20);
        Assert.Equal(stays, pad.Stays);
    }

    /// <summary>
    /// Single steps pin down the timing: the enter and the first stay belong to the same step, and
    /// the step that finds the car gone gives an exit and no stay.
    /// </summary>
    [Fact]
    public void Enter_and_exit_come_in_the_very_step_the_overlap_begins_and_ends()
    {
        var (run, pad, car, carGo, _) = KinematicThroughPad();
        run.Step(2);
        var world = carGo.Scene.Physics;

        carGo.Transform.Position = new Vector3(0, 1, 0);
        int before = world.StepCount;
        run.Step();                                          // exactly one physics step
        Assert.Equal(before + 1, world.StepCount);
        Assert.Equal(new[] { "enter Car" }, pad.Events);
        Assert.Equal(1, pad.Stays);

        run.Step(3);
        carGo.Transform.Position = new Vector3(10, 1, 0);   // out in one jump
        run.Step();
        Assert.Equal(new[] { "enter Car", "exit Car" }, pad.Events);
        Assert.Equal(new[] { "enter Pad", "exit Pad" }, car.Events);
        // One stay from the entering step and three from the steps after it.
        Assert.Equal(4, pad.Stays);                         // no stay in the step it left
        run.Step(5);
        Assert.Equal(4, pad.Stays);
        Assert.Equal(2, pad.Events.Count);
    }

    /// <summary>
    /// Both boxes belong to one rigid body, yet the pad counts colliders and not bodies: two
    /// enters, and two stays in each step.
    /// </summary>
    [Fact]
    public void Stay_counts_each_collider_inside_separately()
    {
        Recorder pad = null!;
        var run = Run(s =>
        {
            pad = Box(s, "Pad", Vector3.Zero, new Vector3(6, 2, 6), trigger: true).AddComponent<Recorder>();
            var car = s.Create("Car").At(new Vector3(0, 0, 0));
            Body(car, gravity: false);
            // The boxes reach from -1.5 to 1.5 along z, well within the pad's -3 to 3, so both are
            // inside from the first step on.
            var front = s.Create("Front", car.Transform).At(new Vector3(0, 0, 1));
            front.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
            var back = s.Create("Back", car.Transform).At(new Vector3(0, 0, -1));
            back.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        });
        run.Step(6);
        int steps = run.App.Scenes.Active!.Physics.StepCount;
        Assert.Equal(2, pad.Events.Count);
        // Six steps, for example, must give twelve stays.
        Assert.Equal(2 * steps, pad.Stays);
    }

    [Fact]
    public void Nothing_happens_while_the_time_scale_is_zero()
    {
        var (run, pad, _, carGo, _) = KinematicThroughPad();
        run.Step(2);
        run.App.Time.TimeScale = 0f;
        carGo.Transform.Position = new Vector3(0, 1, 0);
        // At time scale zero these frames run no physics step, so the move into the pad goes
        // unnoticed until time runs again.
        run.Step(30);
        Assert.Empty(pad.Events);
        Assert.Equal(0, pad.Stays);

        run.App.Time.TimeScale = 1f;
        run.Step(2);
        Assert.Equal(new[] { "enter Car" }, pad.Events);
    }

    [Fact]
    public void Half_time_scale_gives_half_the_stays()
    {
        var (run, pad, _, carGo, _) = KinematicThroughPad();
        carGo.Transform.Position = new Vector3(0, 1, 0);
        run.App.Time.TimeScale = 0.5f;
        run.Step(100);   // 100 frames of 0.02 s at half speed: 50 steps
        // One step either way is allowed, since each frame adds only half a step's time and the
        // last half may or may not complete one.
        Assert.InRange(pad.Stays, 49, 51);
    }

    /// <summary>
    /// The ways in which a collider can vanish from a trigger without moving out of it.
    /// </summary>
    public enum Leaving { Deactivated, Destroyed, ColliderDisabled }

    [Theory]
    [InlineData(Leaving.Deactivated)]
    [InlineData(Leaving.Destroyed)]
    [InlineData(Leaving.ColliderDisabled)]
    public void A_collider_that_goes_away_inside_exits_at_once_and_only_the_pad_hears_it(Leaving how)
    {
        var (run, pad, car, carGo, _) = KinematicThroughPad();
        carGo.Transform.Position = new Vector3(0, 1, 0);
        run.Step(3);
        Assert.Equal(new[] { "enter Car" }, pad.Events);
        // Kept to show that the car, the side that goes away, gets no exit of its own.
        int carEvents = car.Events.Count;

        switch (how)
        {
            case Leaving.Deactivated: carGo.SetActive(false); break;
            case Leaving.Destroyed: carGo.Destroy(); break;
            case Leaving.ColliderDisabled: carGo.GetComponent<BoxCollider>()!.Enabled = false; break;
        }
        Assert.Equal(new[] { "enter Car", "exit Car" }, pad.Events);   // at once, before any further step
        Assert.Equal(carEvents, car.Events.Count);
        // Taken after the exit, so the ten steps below prove that the pad no longer counts the
        // vanished collider.
        int stays = pad.Stays;
        run.Step(10);
        Assert.Equal(stays, pad.Stays);
        Assert.Equal(2, pad.Events.Count);

        if (how == Leaving.Deactivated)
        {
            // The car still stands at the pad's centre, so it overlaps again as soon as it is
            // back, and the pad must treat it as a newcomer.
            carGo.SetActive(true);   // back inside: a fresh enter
            run.Step(2);
            Assert.Equal(new[] { "enter Car", "exit Car", "enter Car" }, pad.Events);
        }
    }

    /// <summary>
    /// The mirror case: here the trigger itself goes away. The car hears the exit within the
    /// SetActive call, with no step in between, and the pad's own list stays as it was.
    /// </summary>
    [Fact]
    public void Deactivating_the_pad_tells_the_car_inside()
    {
        var (run, pad, car, carGo, padCol) = KinematicThroughPad();
        carGo.Transform.Position = new Vector3(0, 1, 0);
        run.Step(3);
        padCol.GameObject.SetActive(false);
        Assert.Equal(new[] { "enter Pad", "exit Pad" }, car.Events);
        Assert.Equal(new[] { "enter Car" }, pad.Events);
    }

    /// <summary>
    /// The volume reaches from 2 to 6 m ahead of the car. While the car drives 10 m it sweeps over
    /// the ground, the kerb at z = 8 and the parked car at 12, none of which may be reported.
    /// </summary>
    [Fact]
    public void A_volume_on_a_kinematic_car_sees_dynamic_bodies_but_not_the_static_road_or_kinematic_cars()
    {
        Recorder volume = null!;
        GameObject car = null!;
        var run = Run(s =>
        {
            Ground(s);
            Box(s, "Kerb", new Vector3(0, 0.5f, 8), new Vector3(4, 1, 1));
            Body(Box(s, "Parked", new Vector3(0, 0.75f, 12), new Vector3(2, 1.5f, 2)), kinematic: true);
            Body(Box(s, "Crate", new Vector3(0, 0.5f, 15), new Vector3(1, 1, 1)), mass: 20f);
            car = s.Create("Traffic").At(new Vector3(0, 0.75f, 0));
            Body(car, kinematic: true);
            var front = Box(s, "Front", Vector3.Zero, new Vector3(2.5f, 1.5f, 4), trigger: true);
            // With worldPositionStays false the local values are kept, and the next line then sets
            // the offset from the car.
            front.Transform.SetParent(car.Transform, worldPositionStays: false);
            front.Transform.LocalPosition = new Vector3(0, 0, 4);
            volume = front.AddComponent<Recorder>();
        });
        for (int i = 0; i < 100; i++) { car.Transform.Position += new Vector3(0, 0, 0.1f); run.Step(); }
        // At the end the volume covers z from 12 to 16 and the crate 14.5 to 15.5, so the crate is
        // still inside and no exit is due.
        Assert.Equal(new[] { "enter Crate" }, volume.Events);
    }

    [Fact]
    public void With_kinematic_triggers_on_a_kinematic_body_is_seen_too()
    {
        var (run, pad, _, carGo, _) = KinematicThroughPad();
        // The car is made kinematic after it was built, and a step is run before it moves into the
        // pad.
        carGo.GetComponent<Rigidbody>()!.IsKinematic = true;
        run.Step();
        carGo.Transform.Position = new Vector3(0, 1, 0);
        run.Step(3);
        Assert.Empty(pad.Events);
        // The car is already inside when the switch is turned on, and the next step still reports
        // it as an enter. The three steps then give three stays, the entering one included.
        carGo.Scene.Physics.KinematicTriggers = true;
        run.Step(3);
        Assert.Equal(new[] { "enter Car" }, pad.Events);
        Assert.Equal(3, pad.Stays);
    }

    [Fact]
    public void A_trigger_never_pushes_a_body_that_falls_through_it()
    {
        Rigidbody ball = null!;
        Recorder pad = null!;
        var run = Run(s =>
        {
            pad = Box(s, "Pad", new Vector3(0, 0, 0), new Vector3(10, 0.5f, 10), trigger: true).AddComponent<Recorder>();
            var b = s.Create("Ball").At(new Vector3(0, 3, 0));
            b.AddComponent<SphereCollider>().Radius = 0.5f;
            ball = Body(b, mass: 5f);
            b.AddComponent<Recorder>();
        });
        // The pad is 0.5 m thick around y = 0, and the ball ends near -1.9, wholly below it, so
        // both the enter and the exit have come by then.
        run.Step(50);   // one second of free fall
        // free fall from 3 m: y = 3 - g t^2 / 2 with a small damping allowance
        Assert.InRange(ball.Transform.Position.Y, 3f - 4.905f - 0.3f, 3f - 4.905f + 0.3f);
        Assert.Equal(new[] { "enter Ball", "exit Ball" }, pad.Events);
        // A push from the pad would show as sideways speed here, or as a lag in the height checked
        // above.
        Assert.Equal(0f, ball.Velocity.X, 3);
        Assert.Equal(0f, ball.Velocity.Z, 3);
    }

    [Fact]
    public void A_driving_kinematic_body_pushes_a_dynamic_box_but_a_kinematic_trigger_does_not()
    {
        Rigidbody crate = null!, crate2 = null!;
        GameObject pusher = null!, ghost = null!;
        var run = Run(s =>
        {
            Ground(s);
            crate = Body(Box(s, "Crate", new Vector3(0, 0.5f, 3), Vector3.One), mass: 10f);
            crate2 = Body(Box(s, "Crate2", new Vector3(10, 0.5f, 3), Vector3.One), mass: 10f);
            pusher = Box(s, "Pusher", new Vector3(0, 0.75f, 0), new Vector3(2, 1.5f, 2));
            Body(pusher, kinematic: true);
            ghost = Box(s, "Ghost", new Vector3(10, 0.75f, 0), new Vector3(2, 1.5f, 2), trigger: true);
            Body(ghost, kinematic: true);
        });
        // Lets the crates settle on the ground before anything moves towards them.
        run.Step(10);
        for (int i = 0; i < 100; i++)
        {
            pusher.Transform.Position += new Vector3(0, 0, 0.05f);   // 2.5 m/s
            ghost.Transform.Position += new Vector3(0, 0, 0.05f);
            run.Step();
        }
        // The pusher ends at z = 5 with its front face at 6, so the crate's centre must be beyond
        // that face, which it can't be without having been pushed.
        Assert.True(crate.Transform.Position.Z > pusher.Transform.Position.Z + 1f, $"crate at {crate.Transform.Position}");
        // The ghost covered the same 5 m and swept through the second crate, which must still be
        // at z = 3 to one decimal.
        Assert.Equal(3f, crate2.Transform.Position.Z, 1);
    }
}
