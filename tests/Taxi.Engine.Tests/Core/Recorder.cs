using Taxi.Engine;

namespace Taxi.Engine.Tests.Core;

/// <summary>Writes every lifecycle step it receives into a shared journal, tagged with its name.</summary>
internal sealed class Recorder : Component
{
    public List<string> Journal = new();
    public string Id = "r";
    public bool RecordFrames = true;

    private void Note(string step) => Journal.Add($"{Id}.{step}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() { if (RecordFrames) Note("FixedUpdate"); }
    protected internal override void Update() { if (RecordFrames) Note("Update"); }
    protected internal override void LateUpdate() { if (RecordFrames) Note("LateUpdate"); }
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

internal static class TestGames
{
    /// <summary>A game with one scene at index 0 built by <paramref name="build"/>, already loaded.</summary>
    public static HeadlessRunner WithScene(Action<Scene> build, int seed = 1)
        => HeadlessRunner.Start(seed, app => app.Scenes.Register(0, "test", build));

    public static HeadlessRunner Empty() => WithScene(_ => { });
}
