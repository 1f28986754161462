using System.Reflection;

namespace Taxi.Engine;

internal enum CallKind { Awake, OnEnable, Start, FixedUpdate, Update, LateUpdate, OnDisable, OnDestroy }

/// <summary>The per-frame steps a component type has.</summary>
[Flags]
internal enum StepKinds : byte { Fixed = 1, Frame = 2, Late = 4 }

/// <summary>
/// One running game: its clocks, scenes, components, scheduler, routines, input, audio and graphics
/// settings, random source, log and services. Nothing of the game lives in static state, so several
/// apps can run side by side in one process.
///
/// Order of one frame (<see cref="RunFrame"/>):
/// <list type="number">
/// <item>the input state of this frame is latched;</item>
/// <item>scaled time advances; for every whole 0.02 s accumulated a fixed step runs: pending start steps,
///   <see cref="Component.FixedUpdate"/> of every active component, the physics step of each live scene,
///   then that step's trigger enter/stay/exit and contact callbacks;</item>
/// <item>pending start steps, then <see cref="Component.Update"/> of every active component;</item>
/// <item>delayed and repeating calls that are due, then routines that are due;</item>
/// <item><see cref="Component.LateUpdate"/> of every active component;</item>
/// <item>the host draws (UI tweens advance on unscaled time in the UI step);</item>
/// <item>a pending scene switch takes effect.</item>
/// </list>
/// At time scale 0 step 2 runs no fixed step, and delayed calls and timed waits stand still; per-frame steps go on.
/// </summary>
public sealed class App
{
    private readonly List<Component?> _active = new();
    // the steps of each entry of _active, side by side: a dispatch passes the thousands without a step
    // without touching them
    private readonly List<StepKinds> _activeSteps = new();
    private readonly List<Component> _pendingStart = new();
    private readonly Dictionary<Type, StepKinds> _stepsByType = new();
    private int _iterating;
    private bool _needsCompact;
    private int _dispatchSerial;   // counts dispatches, so a component can tell which one still owes it a call
    private int _dispatchEnd = -1; // how many components the running dispatch took at its start
    private int _dispatchAt = -1;  // the slot the running dispatch is calling

    public App(int? seed = null)
    {
        Random = new RandomSource(seed);
        Scheduler = new Scheduler(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
    }

    public TimeState Time { get; } = new();
    public SceneManager Scenes { get; }
    public Scheduler Scheduler { get; }
    public RoutineRunner Routines { get; }
    public RandomSource Random { get; }
    public DebugLog Log { get; } = new();
    public InputState Input { get; } = new();
    public AudioSettings Audio { get; } = new();
    public GraphicsSettings Graphics { get; } = new();
    public Services Services { get; } = new();

    /// <summary>Steps run by the host or other engine parts once a frame, after the late steps (the UI uses it).</summary>
    public event Action<App>? AfterLateUpdate;

    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the game after this frame.</summary>
    public void Quit()
    {
        if (!QuitRequested) Log.Info("Application quit requested.");
        QuitRequested = true;
    }

    /// <summary>Number of components currently receiving per-frame steps.</summary>
    public int ActiveComponentCount
    {
        get { int n = 0; foreach (var c in _active) if (c != null) n++; return n; }
    }

    /// <summary>Creates an object in the current scene.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var scene = parent?.GameObject.Scene ?? Scenes.Active
                    ?? throw new InvalidOperationException("No scene is loaded.");
        return scene.Create(name, parent);
    }

    /// <summary>Runs one whole frame; see the class documentation for the order.</summary>
    public void RunFrame(float unscaledDeltaTime, Action? draw = null)
    {
        Log.SetFrame(Time.FrameCount);
        Input.Latch();
        Time.BeginFrame(unscaledDeltaTime);

        while (Time.TakeFixedStep())
        {
            Time.InFixedStep = true;
            try
            {
                FlushStarts();
                Dispatch(CallKind.FixedUpdate);
                for (int i = 0; i < 2; i++)
                {
                    var scene = Scenes.LiveScene(i);
                    var world = scene?.PhysicsIfAny;
                    if (world == null) continue;
                    try { world.Step(Time.FixedDeltaTime); }
                    catch (Exception ex) { Log.Error($"Exception in physics step: {ex}"); }
                }
            }
            finally { Time.InFixedStep = false; }
        }

        FlushStarts();
        Dispatch(CallKind.Update);
        Scheduler.RunDue();
        Routines.RunDue();
        Dispatch(CallKind.LateUpdate);
        AfterLateUpdate?.Invoke(this);

        if (draw != null)
        {
            try { draw(); }
            catch (Exception ex) { Log.Error($"Exception while drawing: {ex}"); }
        }

        Scenes.ApplyPending();
        Audio.Advance(this);
        Time.EndFrame();
    }

    // ---- finding partners ----

    /// <summary>First enabled component of type T on an active object, in load order (kept objects first).</summary>
    public T? FindFirst<T>() where T : class
    {
        for (int s = 0; s < 2; s++)
        {
            var scene = Scenes.LiveScene(s);
            if (scene == null) continue;
            var objects = scene.Objects;
            for (int i = 0; i < objects.Count; i++)
            {
                var go = objects[i];
                if (!go.ActiveInHierarchy) continue;
                var comps = go.Components;
                for (int k = 0; k < comps.Count; k++)
                    if (comps[k] is T t && comps[k].Enabled && !comps[k].Destroyed) return t;
            }
        }
        return null;
    }

    /// <summary>Every enabled component of type T on an active object, in load order.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        for (int s = 0; s < 2; s++)
        {
            var scene = Scenes.LiveScene(s);
            if (scene == null) continue;
            foreach (var go in scene.Objects)
            {
                if (!go.ActiveInHierarchy) continue;
                foreach (var c in go.Components)
                    if (c is T t && c.Enabled && !c.Destroyed) list.Add(t);
            }
        }
        return list;
    }

    /// <summary>First active object carrying <paramref name="tag"/>, in load order.</summary>
    public GameObject? FindWithTag(string tag)
    {
        for (int s = 0; s < 2; s++)
        {
            var scene = Scenes.LiveScene(s);
            if (scene == null) continue;
            var objects = scene.Objects;
            for (int i = 0; i < objects.Count; i++)
                if (objects[i].ActiveInHierarchy && objects[i].Tag == tag) return objects[i];
        }
        return null;
    }

    public GameObject? FindObject(string name)
    {
        for (int s = 0; s < 2; s++)
        {
            var scene = Scenes.LiveScene(s);
            if (scene == null) continue;
            foreach (var go in scene.Objects)
                if (go.ActiveInHierarchy && go.Name == name) return go;
        }
        return null;
    }

    // ---- component bookkeeping ----

    internal void EnableComponent(Component c)
    {
        if (c.Live || c.Destroyed) return;
        c.Live = true;
        c.Steps = StepsOf(c.GetType());
        c.ActiveIndex = _active.Count;
        _active.Add(c);
        _activeSteps.Add(c.Steps);
        if (!c.Started && !c.PendingStart)
        {
            c.PendingStart = true;
            _pendingStart.Add(c);
        }
        Call(c, CallKind.OnEnable);
    }

    internal void DisableComponent(Component c)
    {
        if (!c.Live) return;
        c.Live = false;
        // switched off before its turn in a running dispatch: should it come back within this dispatch,
        // it still gets its call (once) even though it is re-added beyond the dispatch's end
        if (c.ActiveIndex > _dispatchAt && c.ActiveIndex < _dispatchEnd) c.DueInDispatch = _dispatchSerial;
        if (c.ActiveIndex >= 0 && c.ActiveIndex < _active.Count && _active[c.ActiveIndex] == c)
        {
            _active[c.ActiveIndex] = null;
            _activeSteps[c.ActiveIndex] = 0;
        }
        c.ActiveIndex = -1;
        _needsCompact = true;
        Call(c, CallKind.OnDisable);
        if (_iterating == 0) Compact();
    }

    internal void DestroyComponentCore(Component c)
    {
        if (c.Destroyed) return;
        if (c.Live) DisableComponent(c);
        bool awoken = c.Awoken;
        c.Destroyed = true;
        Scheduler.RemoveOwner(c);
        Routines.StopAll(c);
        if (awoken) Call(c, CallKind.OnDestroy);
    }

    internal void OnObjectDeactivated(GameObject go) => (go.Scene.PhysicsIfAny)?.OnObjectDeactivated(go);
    internal void OnObjectDestroyed(GameObject go) => (go.Scene.PhysicsIfAny)?.OnObjectDeactivated(go);

    private void FlushStarts()
    {
        if (_pendingStart.Count == 0) return;
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            c.PendingStart = false;
            if (c.Started || !c.Live) continue;
            c.Started = true;
            Call(c, CallKind.Start);
        }
        _pendingStart.Clear();
    }

    /// <summary>
    /// Calls every component live at the start exactly once. Components enabled during the dispatch wait for the
    /// next one, except those that were live at its start and were switched off and on again before their turn.
    /// </summary>
    private void Dispatch(CallKind kind)
    {
        _iterating++;
        int serial = ++_dispatchSerial;
        int outerEnd = _dispatchEnd, outerAt = _dispatchAt;
        int n = _active.Count;
        _dispatchEnd = n;
        try
        {
            var step = StepKind(kind);
            for (int i = 0; i < n; i++)
            {
                if ((_activeSteps[i] & step) == 0) continue;
                var c = _active[i];
                if (c == null || !c.Started) continue;
                _dispatchAt = i;
                Call(c, kind);
            }
            // those switched off and on again before their turn, now beyond the end
            _dispatchAt = int.MaxValue;
            for (int i = n; i < _active.Count; i++)
            {
                var c = _active[i];
                if (c == null || !c.Started || c.DueInDispatch != serial) continue;
                c.DueInDispatch = 0;
                Call(c, kind);
            }
        }
        finally
        {
            _dispatchEnd = outerEnd;
            _dispatchAt = outerAt;
            _iterating--;
        }
        if (_iterating == 0 && _needsCompact) Compact();
    }

    private static StepKinds StepKind(CallKind kind) => kind switch
    {
        CallKind.FixedUpdate => StepKinds.Fixed,
        CallKind.Update => StepKinds.Frame,
        CallKind.LateUpdate => StepKinds.Late,
        _ => StepKinds.Fixed | StepKinds.Frame | StepKinds.Late,
    };

    /// <summary>
    /// The per-frame steps a component type overrides, looked up once a type. Thousands of the city's
    /// components (colliders, renderers) have none, and calling their empty steps three times a frame was a
    /// good part of a headless frame.
    /// </summary>
    private StepKinds StepsOf(Type type)
    {
        if (_stepsByType.TryGetValue(type, out var steps)) return steps;
        steps = 0;
        if (Overrides(type, nameof(Component.FixedUpdate))) steps |= StepKinds.Fixed;
        if (Overrides(type, nameof(Component.Update))) steps |= StepKinds.Frame;
        if (Overrides(type, nameof(Component.LateUpdate))) steps |= StepKinds.Late;
        _stepsByType[type] = steps;
        return steps;
    }

    private static bool Overrides(Type type, string step)
        => type.GetMethod(step, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    private void Compact()
    {
        _needsCompact = false;
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var c = _active[r];
            if (c == null) continue;
            c.ActiveIndex = w;
            _activeSteps[w] = _activeSteps[r];
            _active[w++] = c;
        }
        _active.RemoveRange(w, _active.Count - w);
        _activeSteps.RemoveRange(w, _activeSteps.Count - w);
    }

    internal void Call(Component c, CallKind kind)
    {
        try
        {
            switch (kind)
            {
                case CallKind.Awake: c.Awake(); break;
                case CallKind.OnEnable: c.OnEnable(); break;
                case CallKind.Start: c.Start(); break;
                case CallKind.FixedUpdate: c.FixedUpdate(); break;
                case CallKind.Update: c.Update(); break;
                case CallKind.LateUpdate: c.LateUpdate(); break;
                case CallKind.OnDisable: c.OnDisable(); break;
                case CallKind.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception ex)
        {
            Log.Error($"Exception in {kind} of {c}: {ex}");
        }
    }
}
