/*
 * Plays career rides with the autopilot at the wheel, from the offer on the phone to the delivery,
 * and through an empty tank. Setting Drive on the RideNavigator is what hands over the car; after
 * that the tests only step the runner and wait for the game's own state to change. Each wait has a
 * time limit, so a stuck taxi fails the test rather than hanging it.
 */
using Taxi.Content.Tests.Gameplay;
using Taxi.Game.Navigation;
using Taxi.Game.State;

namespace Taxi.Content.Tests.Navigation;

public class RideAutopilotTests
{
    [Fact]
    public void The_route_follows_the_ride_and_the_autopilot_takes_the_offer_with_the_accept_button_and_stops_in_both_points()
    {
        var run = new GameplayRun(GameModes.Career, level: 0);
        var nav = run.App.Services.Get<RideNavigator>();
        var guide = run.Controller.GetComponent<RouteGuide>()!;
        Assert.Same(guide, nav.Guide);
        Assert.False(run.Controller.GetComponent<Autopilot>()!.Enabled);   // the player drives unless asked

        // no ride yet: no route; the offer alone does not make one
        Assert.True(run.WaitForOffer());
        run.Runner.Step();
        Assert.False(guide.HasRoute);

        nav.Drive = true;
        // The counter hangs on the button itself, so a ride accepted by some other way would leave
        // it at 0. It is added before the next frame runs, in time for the first click.
        int clicks = 0;
        run.Phone.Transform.Find("Accept")!.GameObject.GetComponent<Taxi.Engine.UI.Button>()!.AddOperation(() => clicks++);
        Assert.True(run.Runner.RunUntil(() => run.CurrentPickup.GameObject.ActiveSelf, 3f));
        Assert.Equal(1, clicks);
        // Kept in locals so that the checks below stay with this ride's two points.
        var pickup = run.CurrentPickup;
        var drop = run.CurrentDropOff;
        run.Runner.Step();
        Assert.True(guide.HasRoute);
        Assert.Same(pickup.Transform, guide.Target);

        // it stops in the pickup, the passenger boards, the route turns to the drop-off
        Assert.True(run.Runner.RunUntil(() => pickup.CarArrived, 90f), $"never stopped in {pickup.Name}");
        Assert.True(run.Runner.RunUntil(() => drop.GameObject.ActiveSelf, 20f));
        run.Runner.Step();
        Assert.Same(drop.Transform, guide.Target);
        Assert.True(run.Runner.RunUntil(() => run.Run.RidesCompleted == 1, 90f), $"never delivered to {drop.Name}");
        run.Runner.Step();
        Assert.False(guide.HasRoute);   // waiting for the next offer
    }

    [Fact]
    public void When_the_tank_runs_dry_the_autopilot_pays_for_fuel_and_drives_on()
    {
        var run = new GameplayRun(GameModes.Career, level: 0, profile: p => { p.Pounds = 12; p.MarkInstructionsSeen(); });
        var nav = run.App.Services.Get<RideNavigator>();
        nav.Drive = true;
        // Waits until the taxi is under way on a route, so that the fuel runs out in the middle of
        // a drive.
        Assert.True(run.Runner.RunUntil(() => nav.Guide!.HasRoute && run.Controller.CurrentSpeed > 10f, 30f));
        // Just above zero, so that driving empties the tank and the game notices it in its usual
        // way.
        run.Run.Fuel = 0.00001f;
        Assert.True(run.Runner.RunUntil(() => !run.Controller.CanControl, 2f));   // the offer holds the car
        Assert.True(run.Runner.RunUntil(() => run.Run.Fuel == 1f, 3f), "the autopilot should pay for a full tank");
        // 12 pounds less 5 for the tank leaves 7.
        Assert.Equal(7, run.Game.Profile.Pounds);
        Assert.Equal(1, nav.Rescues);
        run.Runner.Step(2);
        // Paying must also give the car back and leave the ride's clock running.
        Assert.True(run.Controller.CanControl);
        Assert.False(run.Run.StopTimer);
    }
}
