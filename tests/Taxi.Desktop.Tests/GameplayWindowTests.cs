/*
 * Checks the in-game display by rendering the gameplay scene for 60 frames and counting pixels of
 * known colours in regions given as fractions of the screen. Shot builds the scene with NewRun as
 * its setup and adds a Stage, which waits for the level and then either offers the first ride or
 * accepts it and moves the taxi. The tests compare the pictures from these two states.
 */
using System.Numerics;
using Taxi.Content.Gameplay;
using Taxi.Desktop.Tests.Support;
using Taxi.Engine;
using Taxi.Game;
using Taxi.Game.Gameplay;

namespace Taxi.Desktop.Tests;

[Collection("window")]
public class GameplayWindowTests(WindowFixture window)
{
    /// <summary>
    /// The ranges of Green, Red and Yellow do not overlap, so a pixel counts for one of them at
    /// most.
    /// </summary>
    private static bool Green(int r, int g, int b) => g > 170 && r < 120 && b > 90 && b < 190;
    private static bool Red(int r, int g, int b) => r > 180 && g < 120 && b < 110;
    private static bool Yellow(int r, int g, int b) => r > 190 && g > 150 && b < 110;
    /// <summary>
    /// Each channel may be up to 13 away from 90, 95 and 104: red 77 to 103, for example.
    /// </summary>
    private static bool MiniRoad(int r, int g, int b) => Math.Abs(r - 0x5A) < 14 && Math.Abs(g - 0x5F) < 14 && Math.Abs(b - 0x68) < 14;

    private static void NewRun(App app)
    {
        var game = GameContext.Install(app, new Taxi.Game.Platform.MemoryProfileStore());
        game.Profile.Difficulty = 1;
        game.Profile.MarkInstructionsSeen();
        game.Run.ResetForRunStart();
    }

    /// <summary>At start: offers the first ride at once, or accepts it and parks the taxi short of its pickup, facing it.</summary>
    private sealed class Stage : Component
    {
        public bool Accept;
        private bool _done;

        // the level starts once the mode set-up has switched it on: the stage waits for it
        protected override void Update()
        {
            // Runs each frame but acts once, on the first frame that has a level.
            if (_done || this.Game().Run.CurrentLevel is not Level level) return;
            _done = true;
            var h = App.Services.Get<GameplayHandles>();
            if (!Accept) { level.ShowMobile(); return; }
            h.Hud.Phone.AcceptRide();
            var pickup = level.LevelPoints[0]!;
            var car = h.Modes.ActiveCar!;
            // Backs off 22 units along the pickup's own forward. With the pickup at the origin
            // facing +Z, the taxi stands at (0, 0.1, -22), looking at it.
            car.Transform.SetPositionAndRotation(pickup.Transform.Position - pickup.Transform.Forward * 22f + Vector3.UnitY * 0.1f, pickup.Transform.Rotation);
        }
    }

    private Picture Shot(bool accept, string name) => window.Render(s =>
    {
        GameplayScene.Build(s);
        s.Create("stage").AddComponent<Stage>().Accept = accept;
    }, frames: 60, fileName: name, setup: NewRun);

    [WindowFact]
    public void The_phone_slides_in_with_its_two_buttons_beside_the_minimap()
    {
        var p = Shot(false, "gameplay-offer.png");
        Assert.True(p.Count(0.75f, 0.6f, 0.87f, 0.74f, Green) > 300, "ACCEPT, bottom left of the phone");
        Assert.True(p.Count(0.86f, 0.6f, 0.99f, 0.74f, Red) > 300, "DECLINE, bottom right of the phone");
        Assert.True(p.Count(0.8f, 0.02f, 0.99f, 0.33f, MiniRoad) > 300, "the minimap's roads, top right");
        Assert.True(p.Count(0.85f, 0.1f, 0.95f, 0.25f, Yellow) > 5, "the taxi's mark in the middle of the minimap");
    }

    [WindowFact]
    public void An_accepted_pickup_glows_ahead_of_the_taxi_and_shows_on_the_minimap()
    {
        // The unaccepted offer gives the baseline: the taxi's own mark is already yellow on the
        // minimap, so only the surplus can be the pickup's icon.
        var before = Shot(false, "gameplay-no-ride.png");
        var ride = Shot(true, "gameplay-pickup.png");
        // the phone has gone, the yellow column stands up above the road ahead
        Assert.True(ride.Count(0.75f, 0.6f, 0.87f, 0.74f, Green) < 50);
        Assert.True(ride.Count(0.35f, 0.1f, 0.65f, 0.5f, Yellow) > 400, "the pickup's column above the taxi");
        Assert.True(ride.Count(0.8f, 0.02f, 0.99f, 0.33f, Yellow) > before.Count(0.8f, 0.02f, 0.99f, 0.33f, Yellow) + 20, "its icon on the minimap");
    }
}
