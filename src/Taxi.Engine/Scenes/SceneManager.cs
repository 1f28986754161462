namespace Taxi.Engine;

/// <summary>
/// Scenes registered by build index and built by code. Loads take effect at the end of the frame in which
/// they are asked for (after drawing); a background load builds the scene, reports 0.9 and waits for
/// <see cref="SceneLoad.AllowSceneActivation"/> before replacing the current scene. Asking for another load
/// while a background load is pending ends that one as failed, so nothing waits on it for ever.
/// </summary>
public sealed class SceneManager
{
    private readonly App _app;
    private readonly Dictionary<int, (string Name, Action<Scene> Build)> _registry = new();
    private int? _pendingDirect;
    private SceneLoad? _pendingAsync;
    private int _building;
    private readonly List<GameObject> _sleepingKept = new();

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
        AbandonPendingAsync();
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
        AbandonPendingAsync();
        _pendingAsync = op;
        return op;
    }

    /// <summary>A newer request replaces a pending background load: that one ends as failed, its staged scene unbuilt.</summary>
    private void AbandonPendingAsync()
    {
        var old = _pendingAsync;
        if (old == null) return;
        _pendingAsync = null;
        old.Staged?.Unload();
        old.Staged = null;
        old.Fail();
    }

    /// <summary>
    /// Moves a root object (and its children) into the scene that survives scene changes. An object of a scene
    /// that is not live yet (marked from a scene builder) sleeps until the next scene goes live, so the builder
    /// can go on setting it up; marked when a scene is live, it wakes at once.
    /// </summary>
    public void KeepAcrossLoads(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        root.MoveToScene(Persistent);
    }

    /// <summary>An object came from a scene that was not live into a live one: it sleeps until woken.</summary>
    internal void Adopt(GameObject go)
    {
        go.Sleeping = true;
        _sleepingKept.Add(go);
    }

    /// <summary>Wakes adopted objects at once unless a scene is being built or none is live yet.</summary>
    internal void WakeKeptIfLive()
    {
        if (_building == 0 && Active is { IsLive: true }) WakeKept();
    }

    private void WakeKept()
    {
        if (_sleepingKept.Count == 0) return;
        // parents were adopted before their children, so each wakes after its parent
        var waking = _sleepingKept.ToArray();
        _sleepingKept.Clear();
        foreach (var go in waking) go.Sleeping = false;
        foreach (var go in waking)
            if (go.IsLiveAndActive) go.ActivateComponents();
    }

    /// <summary>Called by the app at the end of each frame.</summary>
    internal void ApplyPending()
    {
        if (_pendingDirect is int direct)
        {
            _pendingDirect = null;
            AbandonPendingAsync();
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
        _building++;
        try { build(scene); }
        catch (Exception ex) { _app.Log.Error($"Exception while building scene {index} '{name}': {ex}"); }
        finally { _building--; }
        return scene;
    }

    private void SwitchTo(Scene next)
    {
        var old = Active;
        Active = next;
        old?.Unload();
        LoadCount++;
        WakeKept(); // kept objects come first in load order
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
