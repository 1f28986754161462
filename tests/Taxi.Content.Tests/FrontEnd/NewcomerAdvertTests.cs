using Taxi.Engine;
using Taxi.Game;
using Taxi.Game.Ads;
using Taxi.Game.Driving;
using Taxi.Game.Gameplay;

namespace Taxi.Content.Tests.FrontEnd;

/// <summary>
/// A newcomer's first minutes, as the window runs them (the game's frames stand still while an advert covers
/// the screen): register, career level 1, pause three times, game over, try again, back to the menu.
/// </summary>
public sealed class NewcomerAdvertTests
{
    private sealed class Path(bool paced)
    {
        public readonly MenuRun Run = Start(paced);
        public HouseAdNetwork Network => Run.App.Services.Get<HouseAdNetwork>();

        private static MenuRun Start(bool paced)
        {
            var run = new MenuRun(smallGameplay: false);
            var network = run.App.Services.Get<HouseAdNetwork>();
            network.Settings = network.Settings with { Paced = paced };
            return run;
        }

        /// <summary>Host frames; an advert that comes up is closed as soon as it may be.</summary>
        public void Host(float seconds)
        {
            for (int i = 0; i < (int)(seconds * 60f); i++)
            {
                HouseAdNetwork.RunFrame(Run.App, 1f / 60f);
                if (Network.Showing is { CanClose: true }) Network.Close();
            }
        }

        public bool HostUntil(Func<bool> done, float seconds = 30f)
        {
            for (int i = 0; i < (int)(seconds * 60f) && !done(); i++) Host(1f / 60f);
            return done();
        }

        public GameplayHud Hud => Run.App.FindFirst<GameplayHud>()!;

        public void ToTheRun()
        {
            Assert.True(HostUntil(() => Run.Scene == GameContext.GameplayScene && Run.App.FindFirst<GameplayHud>() != null));
            Host(1f);
        }

        public int Shown() => Run.App.Log.Entries.Count(e => e.Message.StartsWith("Advert shown: ", StringComparison.Ordinal));

        public void Play()
        {
            Host(2f);   // the first interstitial has loaded
            Run.Type("Newcomer");
            Run.Click("Continue");
            Assert.True(Run.Profile.IsRegistered);
            Host(1f);
            Run.Menu.Menu.CareerModeButton();
            Host(1f);
            Run.Menu.Menu.SelectLevel01();
            ToTheRun();
            Hud.CloseInstructions();
            Host(1f);
            for (int i = 0; i < 3; i++)
            {
                Hud.PauseGameButton();
                Host(3f);
                Hud.ResumeGame();
                Host(2f);
            }
            ((Level)Run.App.Game().Run.CurrentLevel!).LevelTimer = 0.5f;
            Assert.True(HostUntil(() => Run.App.Game().Run.GameOver));
            Host(4f);   // the game-over panel comes 2 seconds later
            Hud.RestartLevel();
            ToTheRun();
            Hud.GoToMainMenu();
            Assert.True(HostUntil(() => Run.Scene == GameContext.MainMenuScene));
            Host(2f);
        }
    }

    [Fact]
    public void A_newcomer_meets_no_advert_before_the_first_fare()
    {
        var path = new Path(paced: true);
        path.Play();
        Assert.Equal(0, path.Shown());
        Assert.False(path.Run.Profile.FirstFareDelivered);
    }

    [Fact]
    public void Without_the_pacing_the_same_path_shows_an_advert_at_each_break()
    {
        var path = new Path(paced: false);
        path.Play();
        // three pauses and the game over, and the loading screen each way (each shown one second in)
        Assert.Equal(6, path.Shown());
        Assert.Equal(path.Shown(), path.Run.App.Log.Entries.Count(e => e.Message is "Advert shown: break" or "Advert shown: video"));
    }
}
