using System.Numerics;

namespace Taxi.Engine;

/// <summary>
/// A scene object: a transform, a tag, an active flag and a list of components.
/// Create objects through <see cref="Scene.Create"/> or <see cref="App.CreateObject"/>.
/// </summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;

    internal GameObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    public App App => Scene.App;
    public bool IsDestroyed { get; private set; }
    public bool IsAlive => !IsDestroyed;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all of its parents are active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Kept across loads from a scene that was not live yet: asleep until the next scene goes live.</summary>
    internal bool Sleeping;

    private bool InLiveScene => Scene.IsLive && !Sleeping;

    internal bool IsLiveAndActive => _activeInHierarchy && InLiveScene && !IsDestroyed;

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        bool parentActive = Transform.Parent?.GameObject._activeInHierarchy ?? true;
        Recompute(parentActive);
    }

    internal void OnParentChanged(bool wasActive)
    {
        var parent = Transform.Parent?.GameObject;
        if (parent != null && parent.Scene != Scene) MoveToScene(parent.Scene);
        Recompute(parent?._activeInHierarchy ?? true);
    }

    internal void MoveToScene(Scene target)
    {
        if (Scene == target) return;
        MoveTree(target);
        App.Scenes.WakeKeptIfLive();
    }

    private void MoveTree(Scene target)
    {
        if (Scene == target) return;
        bool wakes = !Scene.IsLive && target.IsLive;
        Scene.RemoveObject(this);
        Scene = target;
        target.AddObject(this);
        if (wakes) App.Scenes.Adopt(this);
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.MoveTree(target);
    }

    private void Recompute(bool parentActive)
    {
        bool now = _activeSelf && parentActive;
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            if (InLiveScene)
            {
                if (now) ActivateComponents();
                else DeactivateComponents();
            }
        }
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].GameObject.Recompute(_activeInHierarchy);
    }

    /// <summary>Runs creation and enabling steps for this object's components (its scene is live and it has just become active).</summary>
    internal void ActivateComponents()
    {
        var app = App;
        for (int i = 0; i < _components.Count && _activeInHierarchy && !IsDestroyed; i++)
        {
            var c = _components[i];
            if (c.Destroyed) continue;
            if (!c.Awoken)
            {
                c.Awoken = true;
                app.Call(c, CallKind.Awake);
            }
            if (c.Enabled && !c.Live && _activeInHierarchy) app.EnableComponent(c);
        }
    }

    internal void DeactivateComponents()
    {
        var app = App;
        // an OnDisable may switch the object back on: the nested change has then enabled every component
        // again, so the rest of this one stops rather than leave live and dead components side by side
        for (int i = 0; i < _components.Count && !_activeInHierarchy; i++)
        {
            var c = _components[i];
            if (c.Live) app.DisableComponent(c);
            if (_activeInHierarchy) break;
            app.Routines.StopAll(c);
        }
        if (!_activeInHierarchy) app.OnObjectDeactivated(this);
    }

    /// <summary>Activates a whole subtree of a scene that has just become live, parents before children.</summary>
    internal void ActivateTree()
    {
        if (!_activeInHierarchy || IsDestroyed) return;
        ActivateComponents();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.ActivateTree();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        if (component.GameObject != null) throw new InvalidOperationException("This component already belongs to an object.");
        component.GameObject = this;
        _components.Add(component);
        if (IsLiveAndActive)
        {
            component.Awoken = true;
            App.Call(component, CallKind.Awake);
            if (component.Enabled && IsLiveAndActive && !component.Destroyed) App.EnableComponent(component);
        }
        return component;
    }

    /// <summary>First component of type T on this object (enabled or not).</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].Destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].Destroyed) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(into);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Destroys this object, its children and their components: disabling steps, then destruction steps.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        var app = App;
        // disable the whole subtree first, then run destruction steps, children before parents
        if (_activeInHierarchy && Scene.IsLive) DisableTree();
        DestroyTree(app);
        Transform.SetParentForDestroy();
        Scene.RemoveObject(this);
    }

    private void DisableTree()
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i].Live) App.DisableComponent(_components[i]);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.DisableTree();
    }

    private void DestroyTree(App app)
    {
        var children = Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].GameObject;
            child.DestroyTree(app);
            child.Scene.RemoveObject(child);
        }
        IsDestroyed = true;
        for (int i = 0; i < _components.Count; i++) app.DestroyComponentCore(_components[i]);
        app.OnObjectDestroyed(this);
    }

    /// <summary>Destroys one component of this object.</summary>
    public void Destroy(Component component)
    {
        if (component.GameObject != this || component.Destroyed) return;
        if (component.Live) App.DisableComponent(component);
        App.DestroyComponentCore(component);
        _components.Remove(component);
    }

    public override string ToString() => Name;

    // convenience for content code
    public GameObject At(Vector3 position)
    {
        Transform.LocalPosition = position;
        return this;
    }
}
