namespace Taxi.Engine;

/// <summary>
/// Drives an <see cref="App"/> without a window: whole frames at a chosen frame time, inputs pressed and
/// released between frames, the log at hand. Tests and tools build their game, then step it.
/// </summary>
public sealed class HeadlessRunner
{
    public HeadlessRunner(App app, float frameTime = 1f / 60f)
    {
        App = app;
        FrameTime = frameTime;
    }

    /// <summary>Makes an app with the given scenes registered and loads <paramref name="startScene"/>.</summary>
    public static HeadlessRunner Start(int seed, Action<App> register, int startScene = 0, float frameTime = 1f / 60f)
    {
        var app = new App(seed);
        register(app);
        app.Scenes.LoadScene(startScene);
        var runner = new HeadlessRunner(app, frameTime);
        app.Scenes.ApplyPending();
        return runner;
    }

    public App App { get; }
    public float FrameTime { get; set; }
    public DebugLog Log => App.Log;
    public InputState Input => App.Input;

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameTime"/> each (or the given frame time).</summary>
    public void Step(int frames = 1, float? frameTime = null)
    {
        float dt = frameTime ?? FrameTime;
        for (int i = 0; i < frames; i++) App.RunFrame(dt);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void RunSeconds(float seconds, float? frameTime = null)
    {
        float dt = frameTime ?? FrameTime;
        int frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        Step(frames, dt);
    }

    /// <summary>Runs frames until the condition holds or <paramref name="maxSeconds"/> pass; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 60f)
    {
        double end = App.Time.UnscaledSeconds + maxSeconds;
        while (App.Time.UnscaledSeconds < end)
        {
            if (condition()) return true;
            App.RunFrame(FrameTime);
        }
        return condition();
    }

    public void Press(Key key) => App.Input.SetKey(key, true);
    public void Release(Key key) => App.Input.SetKey(key, false);

    /// <summary>Presses a key for one frame and releases it.</summary>
    public void Tap(Key key)
    {
        Press(key);
        Step();
        Release(key);
    }

    public void PressButton(string name) => App.Input.SetVirtualButton(name, true);
    public void ReleaseButton(string name) => App.Input.SetVirtualButton(name, false);
}
