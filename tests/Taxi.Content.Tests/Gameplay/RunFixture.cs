using System.Numerics;
using Taxi.Content.Ads;
using Taxi.Content.Gameplay;
using Taxi.Engine;
using Taxi.Engine.UI;
using Taxi.Game;
using Taxi.Game.Ads;
using Taxi.Game.Platform;
using Taxi.Game.Platform.Vehicle;
using Taxi.Game.Driving;
using Taxi.Game.State;

namespace Taxi.Content.Tests.Gameplay;

/// <summary>A stand-in level: its clock counts down unless stopped and ends the run as a career level does.</summary>
public sealed class ClockLevel : Component, ILevel
{
    public float LevelTimer = 100f;
    public bool TimeTrial;

    public void SetClock(float seconds) => LevelTimer = seconds;

    protected internal override void Start() => this.Game().Run.CurrentLevel = this;

    protected internal override void Update()
    {
        var run = this.Game().Run;
        if (run.LevelComplete) return;
        if (!run.StopTimer) LevelTimer -= App.Time.DeltaTime;
        if (LevelTimer > 0f) return;
        if (TimeTrial) { run.TimeBonus = 0f; run.LevelComplete = true; }
        else run.GameOver = true;
    }
}

/// <summary>
/// The driving run on a flat square with a nitro pad, a wall to hit and a stand-in level, the rest as in the
/// gameplay scene: the HUD and its panels, the car hooks, the advert components and the house network. Scene
/// 2 is the run, 1 an empty loading screen, 0 an empty menu. Frames run as the window runs them: while an
/// advert covers the screen the game stands still.
/// </summary>
public sealed class RunFixture
{
    public const float AdDelay = 0.5f;
    public static readonly Vector3 Start = new(0, 0, 0);
    public static readonly Vector3 PadAt = new(0, 0, 30);

    public RunFixture(Action<Profile>? profile = null, int seed = 9, Action<App>? services = null)
    {
        Runner = HeadlessRunner.Start(seed, app =>
        {
            Context = GameContext.Install(app, new MemoryProfileStore());
            Context.Profile.MarkInstructionsSeen();
            Context.Profile.Music = 1;
            profile?.Invoke(Context.Profile);
            Network = HouseAdverts.Install(app, new AdNetworkSettings { LoadDelaySeconds = AdDelay });
            services?.Invoke(app);
            app.Scenes.Register(0, "menu", _ => { });
            app.Scenes.Register(1, "loading", _ => { });
            app.Scenes.Register(2, "run", Build);
        }, startScene: 2);
        Frames(1);
    }

    private void Build(Scene scene)
    {
        var ground = scene.Create("Ground").At(new Vector3(0, -0.5f, 0));
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        var wall = scene.Create("Wall").At(new Vector3(0, 1.5f, -60));
        wall.AddComponent<BoxCollider>().Size = new Vector3(40, 3, 1);
        var taxi = CarBuilder.Build(scene, "Taxi", Start, 0f, CarTuning.Garage[0]);
        var cam = scene.Create("Main camera").AddComponent<Camera>();
        var chase = cam.GameObject.AddComponent<ChaseCamera>();
        chase.Target = taxi.Controller;
        var pad = scene.Create("Nitro pad").At(PadAt);
        var box = pad.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0, 1f, 0);
        box.Size = new Vector3(3.4f, 2f, 3.4f);
        scene.Create("Driving controls").AddComponent<OnScreenControls>();
        Parts = DrivingRunHud.Build(scene, [taxi], cam, [pad]);
        Car = taxi;
        Level = scene.Create("Level").AddComponent<ClockLevel>();
        Level.TimeTrial = Context.Profile.GameMode == GameModes.TimeTrial;
    }

    public HeadlessRunner Runner { get; }
    public App App => Runner.App;
    public GameContext Context { get; private set; } = null!;
    public RunState Run => Context.Run;
    public Profile Profile => Context.Profile;
    public HouseAdNetwork Network { get; private set; } = null!;
    public DrivingRunParts Parts { get; private set; } = null!;
    public GameplayHud Hud => Parts.Hud;
    public BuiltCar Car { get; private set; } = null!;
    public ClockLevel Level { get; private set; } = null!;

    /// <summary>Host frames of 1/60 s; returns how many of them ran the game (none while an advert covers it).</summary>
    public int Frames(int count)
    {
        int ran = 0;
        for (int i = 0; i < count; i++)
        {
            if (HouseAdNetwork.RunFrame(App, 1f / 60f)) ran++;
        }
        Network.WaitForEvents();
        return ran;
    }

    /// <summary>Host frames at another frame rate (no advert may cover the screen meanwhile).</summary>
    public void FramesAt(int framesPerSecond, int count)
    {
        for (int i = 0; i < count; i++) Assert.True(HouseAdNetwork.RunFrame(App, 1f / framesPerSecond));
    }

    public void Seconds(float s) => Frames((int)MathF.Ceiling(s * 60f - 1e-3f));

    /// <summary>Runs frames until the condition holds (at most <paramref name="maxSeconds"/> of host time).</summary>
    public bool Until(Func<bool> condition, float maxSeconds = 30f)
    {
        for (int i = 0; i < maxSeconds * 60f; i++)
        {
            if (condition()) return true;
            Frames(1);
        }
        return condition();
    }

    /// <summary>Restarts the run the way the results, pause and game-over panels do, and lets the new scene start.</summary>
    public void Restart()
    {
        DismissAdvert();
        Hud.RestartLevel();
        Frames(2);
    }

    /// <summary>If an advert covers the screen, waits for its close button (or its end) and closes it.</summary>
    public void DismissAdvert(bool watchToTheEnd = false)
    {
        var ad = Network.Showing;
        if (ad == null) return;
        while (!ad.CanClose || (watchToTheEnd && ad.IsRewarded && !ad.Completed)) Frames(1);
        Assert.True(Network.Close());
        Frames(1);
    }

    /// <summary>A key pressed for one frame, then released for one.</summary>
    public void Tap(Key key)
    {
        Runner.Press(key);
        Frames(1);
        Runner.Release(key);
        Frames(1);
    }

    public void Click(string button) => Assert.True(Parts.Buttons[button].Click(), $"'{button}' did not take the click");

    public float Speed => Car.Controller.CurrentSpeed;
}
