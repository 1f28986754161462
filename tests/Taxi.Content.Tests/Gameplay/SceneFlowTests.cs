/*
 * Follows the game across scene changes with the registered scenes. One test goes from the loading
 * screen into a run and checks that the stored mode, level and car arrive there; the other goes
 * from menu to run and back twice, looking for state left behind. Profile and target scene must be
 * set before the loading screen opens, since it acts on them.
 */
using Taxi.Content.Scenes;
using Taxi.Engine;
using Taxi.Game.Ads;
using Taxi.Game.Driving;
using Taxi.Game.Gameplay;
using Taxi.Game.Platform;
using Taxi.Game.State;
using Taxi.Game;

namespace Taxi.Content.Tests.Gameplay;

public sealed class SceneFlowTests
{
    [Fact]
    public void The_loading_screen_leads_into_the_ride_game_with_the_run_the_menu_chose()
    {
        var app = new App(3);
        var game = GameContext.Install(app, new MemoryProfileStore());
        app.Services.Set<IAnalytics>(new RecordingAnalytics());
        game.Profile.MarkInstructionsSeen();
        game.Profile.GameMode = GameModes.Career;
        game.Profile.LevelNumber = 4;
        game.Profile.SelectedCar = 2;
        GameScenes.Register(app);
        game.LevelToLoad = GameContext.GameplayScene;   // what the level select writes before it opens the loading screen
        app.Scenes.LoadScene(GameContext.LoadingScene);
        var runner = new HeadlessRunner(app);
        // Waits for the level as well as the scene index, because the level is read straight
        // afterwards.
        Assert.True(runner.RunUntil(() => app.Scenes.ActiveIndex == GameContext.GameplayScene && game.Run.CurrentLevel != null, 60f));
        var level = (Level)game.Run.CurrentLevel!;
        // Stored level 4 is the fifth: LevelNumber shows 5 while the ride table is indexed with 4.
        Assert.Equal(5, level.LevelNumber);
        Assert.Equal(Shared.Tables.RideTables.Career[4].Rides, level.LevelRides);
        Assert.Equal(Taxi.Content.FrontEnd.GarageCars.Tuning(2).Name, app.FindFirst<Taxi.Game.Platform.Vehicle.VehicleController>()!.GameObject.Name);
    }

    [Fact]
    public void Leaving_a_paused_run_for_the_menu_gives_back_time_and_sound_and_keeps_the_one_advert_facade()
    {
        var run = new FrontEnd.MenuRun(p => { p.MarkRegistered(); p.MarkInstructionsSeen(); }, smallGameplay: false);
        var facade = Adverts.Instance(run.App)!;
        // A second round catches what one cannot, such as a pause left over or another facade made
        // on returning.
        for (int round = 0; round < 2; round++)
        {
            run.Menu.Menu.SelectLevel01();
            Assert.True(run.Runner.RunUntil(() => run.Scene == GameContext.GameplayScene && run.App.FindFirst<GameplayHud>() != null, 30f));
            var hud = run.App.FindFirst<GameplayHud>()!;
            hud.PauseGameButton();
            run.Runner.Step();
            hud.GoToMainMenu();
            Assert.True(run.Runner.RunUntil(() => run.Scene == GameContext.MainMenuScene, 30f));
            run.Runner.Step();
            Assert.Equal((1f, false), (run.App.Time.TimeScale, run.App.Audio.Paused));
            Assert.Same(facade, Adverts.Instance(run.App));
            // Being in the persistent scene is what lets the facade outlive the scene loads.
            Assert.Same(run.App.Scenes.Persistent, facade.GameObject.Scene);
        }
    }
}
