namespace Taxi.Engine;

/// <summary>
/// Scenes registered by build index and built by code. Loads take effect at the end of the frame in which
/// they are asked for (after drawing); a background load builds the scene, reports 0.9 and waits for
/// <see cref="SceneLoad.AllowSceneActivation"/> before replacing the current scene.
/// </summary>
public sealed class SceneManager
{
    private readonly App _app;
    private readonly Dictionary<int, (string Name, Action<Scene> Build)> _registry = new();
    private int? _pendingDirect;
    private SceneLoad? _pendingAsync;

    internal SceneManager(App app)
    {
        _app = app;
        Persistent = new Scene(app, -1, "KeptAcrossLoads") { IsLive = true };
    }

    /// <summary>The current scene (the one the game is in); null before the first load.</summary>
    public Scene? Active { get; private set; }

    /// <summary>Holds objects marked to survive scene changes.</summary>
    public Scene Persistent { get; }

    public int ActiveIndex => Active?.Index ?? -1;

    /// <summary>How many times a scene has gone live (useful for tests and tools).</summary>
    public int LoadCount { get; private set; }

    public event Action<Scene>? SceneActivated;

    public void Register(int index, string name, Action<Scene> build) => _registry[index] = (name, build);

    public bool IsRegistered(int index) => _registry.ContainsKey(index);

    /// <summary>Replaces the current scene with scene <paramref name="index"/> after the current frame.</summary>
    public void LoadScene(int index)
    {
        if (!_registry.ContainsKey(index))
        {
            _app.Log.Error($"No scene is registered at index {index}.");
            return;
        }
        _pendingDirect = index;
    }

    /// <summary>Reloads the current scene after the current frame.</summary>
    public void ReloadActive()
    {
        if (Active != null) LoadScene(Active.Index);
    }

    /// <summary>Starts building scene <paramref name="index"/> in the background.</summary>
    public SceneLoad LoadSceneAsync(int index)
    {
        var op = new SceneLoad(index);
        if (!_registry.ContainsKey(index))
        {
            _app.Log.Error($"No scene is registered at index {index}.");
            op.Fail();
            return op;
        }
        _pendingAsync = op;
        return op;
    }

    /// <summary>Moves a root object (and its children) into the scene that survives scene changes.</summary>
    public void KeepAcrossLoads(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        root.MoveToScene(Persistent);
    }

    /// <summary>Called by the app at the end of each frame.</summary>
    internal void ApplyPending()
    {
        if (_pendingDirect is int direct)
        {
            _pendingDirect = null;
            if (_pendingAsync != null) { _pendingAsync.Fail(); _pendingAsync = null; }
            var scene = Build(direct);
            SwitchTo(scene);
            return;
        }

        var op = _pendingAsync;
        if (op == null) return;
        if (op.Staged == null)
        {
            // built at the end of the frame that asked for it; activation may still be held back
            op.Staged = Build(op.Index);
            op.Progress = 0.9f;
        }
        if (op.AllowSceneActivation)
        {
            _pendingAsync = null;
            SwitchTo(op.Staged);
            op.Complete();
        }
    }

    private Scene Build(int index)
    {
        var (name, build) = _registry[index];
        var scene = new Scene(_app, index, name);
        try { build(scene); }
        catch (Exception ex) { _app.Log.Error($"Exception while building scene {index} '{name}': {ex}"); }
        return scene;
    }

    private void SwitchTo(Scene next)
    {
        var old = Active;
        Active = next;
        old?.Unload();
        LoadCount++;
        next.Activate();
        SceneActivated?.Invoke(next);
    }

    /// <summary>Live scenes in load order: the kept objects first, then the current scene.</summary>
    internal Scene? LiveScene(int i) => i == 0 ? Persistent : i == 1 ? Active : null;
}

/// <summary>A background scene load: progress 0 to 0.9 while activation is held, 1 when done.</summary>
public sealed class SceneLoad : IWaitable
{
    internal SceneLoad(int index) => Index = index;

    public int Index { get; }
    public float Progress { get; internal set; }

    /// <summary>While false the built scene waits at progress 0.9. True by default.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public bool IsDone { get; private set; }
    public bool Failed { get; private set; }

    internal Scene? Staged;

    internal void Complete() { Progress = 1f; IsDone = true; }
    internal void Fail() { Failed = true; IsDone = true; }
}
