using System.Diagnostics;
using System.Globalization;
using Taxi.Engine;
using Taxi.Game.Gameplay;
using Taxi.Game.Navigation;
using Taxi.Game.Platform.Vehicle;
using Taxi.Game.Platform;
using Taxi.Game.State;
using Taxi.Game;
using Taxi.Shared.Tables;

namespace Taxi.Content.Gameplay;

/// <summary>What one simulated run came to.</summary>
public sealed record SimulatedRun(
    int Mode, int Level, int Difficulty, int Seed, bool Finished, int RidesDone, int RidesNeeded, float TimeLeft,
    float Clock, int Fares, int Score, int Collisions, long Frames, double SimulatedSeconds, double WallSeconds,
    double CpuSeconds = 0)
{
    /// <summary>Frames simulated per second of the machine's time.</summary>
    public double FramesPerSecond => WallSeconds > 0 ? Frames / WallSeconds : 0;

    /// <summary>How much faster than real time the run went.</summary>
    public double Speedup => WallSeconds > 0 ? SimulatedSeconds / WallSeconds : 0;

    /// <summary>
    /// Game seconds simulated per second of processor time the process spent on the run (all its threads):
    /// the figure that does not depend on how busy the machine is.
    /// </summary>
    public double SpeedupPerCpuSecond => CpuSeconds > 0 ? SimulatedSeconds / CpuSeconds : 0;

    /// <summary>The share of the level's clock left at the end (career).</summary>
    public float ShareLeft => Clock > 0 ? TimeLeft / Clock : 0;

    /// <summary>One line of the simulation's report.</summary>
    public string Line()
    {
        bool trial = Mode == GameModes.TimeTrial;
        string what = trial ? "timetrial" : $"career level {Level}";
        string outcome = trial ? "clock out" : Finished ? "complete" : "FAILED";
        // a Time Trial ends when its clock is out, so its score says more than the time left
        string left = trial ? $"score {Score}" : $"time left {TimeLeft:0.0} s of {Clock:0} ({ShareLeft * 100:0} %)";
        return string.Create(CultureInfo.InvariantCulture,
            $"{what} {(Difficulty == 0 ? "easy" : "hard")} seed {Seed}: {outcome}, rides {RidesDone}/{RidesNeeded}, {left}, fares £ {Fares}, collisions {Collisions}, {Frames} frames at {FramesPerSecond:0} frames/s ({Speedup:0}x real time; {SpeedupPerCpuSecond:0}x per CPU-second)");
    }
}

/// <summary>
/// Runs the real gameplay scene headless at a fixed frame time with the autopilot at the wheel: it takes
/// every offer, drives every ride and stops in every point, until the level is complete or its clock is out.
/// The profile is a fresh one in memory (the player's own is never touched); no analytics or web service is
/// registered, so nothing is sent.
/// </summary>
public static class RideSimulation
{
    /// <summary>Frame time of a simulated run: 30 frames a second (the physics keeps its own 50 steps a second).</summary>
    public const float FrameTime = 1f / 60f;

    // one line whenever the ride, the target, the hold on the car or the autopilot's reason to go slow changes
    private static void Trace(App app, RideNavigator nav, Taxi.Game.State.RunState run, VehicleController car, ref string last, Action<string> trace)
    {
        var g = nav.Guide!;
        string state = $"ride {run.RidesCompleted} to {g.Target?.GameObject.Name ?? "-"}, control {car.CanControl}, limit {nav.Pilot!.Limit}";
        if (state == last) return;
        last = state;
        trace(string.Create(CultureInfo.InvariantCulture,
            $"{app.Time.Seconds,7:0.0} s  {state}; {g.Remaining:0} of {g.Path.Length:0} m left, {car.CurrentSpeed:0} mph at ({car.Transform.Position.X:0.0}, {car.Transform.Position.Z:0.0}), plans {g.Plans}, reversals {nav.Pilot.Reversals}"));
    }

    /// <summary>Runs one career level (1 to 10) or the Time Trial (<paramref name="mode"/> 1; the level is ignored).</summary>
    /// <summary>The car the runs drive unless told otherwise (1 to 6, garage order): the free starter a new player drives.</summary>
    public const int StarterCar = Taxi.Game.FrontEnd.GaragePanel.FreeCar + 1;

    public static SimulatedRun Run(int mode, int level, int difficulty, int seed, int car = StarterCar, float frameTime = FrameTime, Action<string>? trace = null)
    {
        GameContext game = null!;
        var runner = HeadlessRunner.Start(seed, app =>
        {
            // nobody sees these frames: the minimap and its route are not painted
            app.Graphics.FramesSeen = false;
            game = GameContext.Install(app, new MemoryProfileStore());
            var p = game.Profile;
            p.GameMode = mode;
            p.LevelNumber = Math.Clamp(level, 1, RideTables.Career.Length) - 1;
            p.SelectedCar = Math.Clamp(car, 1, CarTuning.Garage.Count) - 1;
            p.Difficulty = difficulty;
            p.PlayerName = "Autopilot";
            p.MarkRegistered();
            p.MarkInstructionsSeen();
            game.Run.ResetForRunStart();
            app.Scenes.Register(GameContext.GameplayScene, GameplayScene.Name, GameplayScene.Build);
        }, GameContext.GameplayScene, frameTime);
        var app = runner.App;
        var p = game.Profile;
        runner.Step();

        var nav = app.Services.Get<RideNavigator>();
        nav.Drive = true;
        int collisions = 0;
        var controller = app.Services.Get<GameplayHandles>().Modes.ActiveCar!.GetComponent<VehicleController>()!;
        controller.Bumped += speed => { if (speed > 2f) collisions++; };
        var run = game.Run;
        var playedLevel = (Level)run.CurrentLevel!;
        float clock = playedLevel.TotalTime;
        int poundsBefore = p.Pounds;
        long frames = 0;
        // the clock of the machine runs for the frames only: building the city is the same for every run
        using var process = Process.GetCurrentProcess();
        var cpuAtStart = process.TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        double start = app.Time.Seconds;
        // a run ends by its own rules; the cap only stops a run that went wrong for good
        double cap = clock + 3600;
        string last = "";
        while (!run.LevelComplete && !run.GameOver && app.Time.Seconds < cap)
        {
            app.RunFrame(frameTime);
            frames++;
            if (trace != null) Trace(app, nav, run, controller, ref last, trace);
        }
        watch.Stop();
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpuAtStart).TotalSeconds;
        return new SimulatedRun(mode, level, difficulty, seed, mode == GameModes.TimeTrial ? run.LevelComplete : run.LevelComplete && !run.GameOver,
            run.RidesCompleted, playedLevel.LevelRides, MathF.Max(playedLevel.LevelTimer, 0f), clock, p.Pounds - poundsBefore,
            mode == GameModes.TimeTrial ? p.TimeTrialScore : p.CareerScore, collisions, frames, app.Time.Seconds - start, watch.Elapsed.TotalSeconds, cpu);
    }
}
