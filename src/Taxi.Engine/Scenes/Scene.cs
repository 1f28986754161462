namespace Taxi.Engine;

/// <summary>
/// A loaded scene: its objects in load order, its physics world and its look (sky, fog, ambient light).
/// Objects created while the scene is being built stay asleep until the scene goes live.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _objects = new();
    private PhysicsWorld? _physics;

    internal Scene(App app, int index, string name)
    {
        App = app;
        Index = index;
        Name = name;
    }

    public App App { get; }

    /// <summary>Build index of the scene; -1 for the scene of objects kept across scene changes.</summary>
    public int Index { get; }
    public string Name { get; }

    /// <summary>True once the scene has been activated and until it is unloaded.</summary>
    public bool IsLive { get; internal set; }
    public bool IsUnloaded { get; internal set; }

    public RenderSettings Render { get; } = new();

    /// <summary>Every object of the scene (children included) in the order they were created.</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>The scene's physics world, made on first use.</summary>
    public PhysicsWorld Physics => _physics ??= new PhysicsWorld(this);
    internal PhysicsWorld? PhysicsIfAny => _physics;

    /// <summary>Creates an object in this scene, optionally under a parent (keeping local values at zero).</summary>
    public GameObject Create(string name, Transform? parent = null)
    {
        if (IsUnloaded) throw new InvalidOperationException($"Scene '{Name}' is unloaded.");
        var go = new GameObject(this, name);
        _objects.Add(go);
        if (parent != null) go.Transform.SetParent(parent, worldPositionStays: false);
        return go;
    }

    internal void AddObject(GameObject go) => _objects.Add(go);
    internal void RemoveObject(GameObject go) => _objects.Remove(go);

    internal void Activate()
    {
        IsLive = true;
        // roots in load order; each activates its subtree parents first
        var snapshot = _objects.ToArray();
        foreach (var go in snapshot)
            if (go.Transform.Parent == null && !go.IsDestroyed) go.ActivateTree();
    }

    internal void Unload()
    {
        var snapshot = _objects.ToArray();
        foreach (var go in snapshot)
            if (go.Transform.Parent == null && !go.IsDestroyed && go.Scene == this) go.Destroy();
        _objects.Clear();
        _physics?.Dispose();
        _physics = null;
        IsLive = false;
        IsUnloaded = true;
    }

    public GameObject? FindRoot(string name)
    {
        foreach (var go in _objects)
            if (go.Transform.Parent == null && go.Name == name) return go;
        return null;
    }

    public override string ToString() => $"{Index}:{Name}";
}
