using System.Collections;

namespace Taxi.Engine;

/// <summary>
/// A behaviour on a scene object. Override the steps you need:
/// <list type="bullet">
/// <item><see cref="Awake"/> once, when the object is first active in a loaded scene;</item>
/// <item><see cref="OnEnable"/> / <see cref="OnDisable"/> on every change of (object active and component enabled);</item>
/// <item><see cref="Start"/> once, before the first <see cref="FixedUpdate"/> or <see cref="Update"/>;</item>
/// <item><see cref="FixedUpdate"/> every 0.02 s of scaled time, before the physics step;</item>
/// <item><see cref="Update"/> every frame, <see cref="LateUpdate"/> after all of them;</item>
/// <item>trigger and contact callbacks after each physics step;</item>
/// <item><see cref="OnDestroy"/> when the object or component is destroyed or its scene unloaded.</item>
/// </list>
/// An exception thrown from any step is logged and goes no further.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool Live;          // OnEnable has run and the component is on the app's active list
    internal bool Destroyed;
    internal int ActiveIndex = -1;
    internal bool PendingStart;
    internal int DueInDispatch;     // the app's dispatch that still owes it a call after it was switched off and on
    internal StepKinds Steps;       // the per-frame steps its type has (most components have none: colliders, renderers)

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public App App => GameObject.App;
    public string Name => GameObject.Name;

    /// <summary>False once the component or its object is destroyed.</summary>
    public bool IsAlive => !Destroyed;

    /// <summary>True while the component is enabled and its object active in the hierarchy of a loaded scene.</summary>
    public bool IsActiveAndEnabled => Live;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Destroyed || !Awoken || !GameObject.IsLiveAndActive) return;
            if (value) App.EnableComponent(this);
            else App.DisableComponent(this);
        }
    }

    public bool CompareTag(string tag) => GameObject.Tag == tag;
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    // ---- delayed and repeating calls (scaled time; survive deactivation, end with the component) ----

    /// <summary>Runs <paramref name="action"/> once, <paramref name="delay"/> seconds of scaled time from now.</summary>
    public void Invoke(Action action, float delay) => App.Scheduler.Add(this, action, delay, -1f);

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/> seconds, then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(Action action, float delay, float rate) => App.Scheduler.Add(this, action, delay, rate);

    public void CancelInvoke() => App.Scheduler.Cancel(this, null);
    public void CancelInvoke(Action action) => App.Scheduler.Cancel(this, action);
    public bool IsInvoking(Action action) => App.Scheduler.IsPending(this, action);
    public bool IsInvoking() => App.Scheduler.IsPending(this, null);

    // ---- step-wise routines (stopped when the object is deactivated or destroyed) ----

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => App.Routines.Start(this, routine);
    public void StopRoutine(Routine routine) => App.Routines.Stop(routine);
    public void StopAllRoutines() => App.Routines.StopAll(this);

    public override string ToString() => $"{GetType().Name} on {GameObject?.Name}";
}
