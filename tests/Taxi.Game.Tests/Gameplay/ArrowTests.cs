/*
 * Runs one scene in a headless app, with a guide arrow and two target objects, and checks where
 * the arrow points and when it is hidden. Targets are set through SetPoint or switched off, and
 * each change is followed by a frame, because the arrow is expected to react in its update and not
 * in the call itself.
 */
using System.Numerics;
using Taxi.Engine;
using Taxi.Game.Gameplay;
using Taxi.Game.Platform;

namespace Taxi.Game.Tests.Gameplay;

public sealed class ArrowTests
{
    [Fact]
    public void The_arrow_hides_while_its_point_is_not_out_and_shows_again_for_the_next_one()
    {
        // These stay null until the scene callback below has run, so nothing may read them before
        // the first steps.
        GuideArrow arrow = null!;
        MeshRenderer model = null!;
        GameObject drop = null!, pickup = null!;
        var runner = HeadlessRunner.Start(1, app =>
        {
            GameContext.Install(app, new MemoryProfileStore());
            app.Scenes.Register(0, "arrow", s =>
            {
                var go = s.Create("Guide arrow");
                model = s.Create("Model", go.Transform).AddComponent<MeshRenderer>();
                arrow = go.AddComponent<GuideArrow>();
                drop = s.Create("Drop-off");
                drop.Transform.Position = new Vector3(0, 0, 50);
                pickup = s.Create("Pickup");
                pickup.Transform.Position = new Vector3(50, 0, 0);
            });
        });
        runner.Step(2);
        Assert.False(model.Enabled);                            // no ride yet: nothing to point at

        GuideArrow.SetPoint(runner.App, drop);
        runner.Step();
        Assert.True(arrow.Shown && model.Enabled);
        // The drop-off is 50 m along +Z, so the forward vector must nearly match that axis; 0.99
        // allows about 8 degrees.
        Assert.True(Vector3.Dot(arrow.Transform.Forward, Vector3.UnitZ) > 0.99f);

        drop.SetActive(false);                                  // delivered: the point goes
        runner.Step();
        Assert.False(arrow.Shown || model.Enabled);

        GuideArrow.SetPoint(runner.App, pickup);               // the next offer accepted
        runner.Step();
        Assert.True(arrow.Shown && model.Enabled);
        Assert.True(Vector3.Dot(arrow.Transform.Forward, Vector3.UnitX) > 0.99f);
    }
}
