using Quarrow.Platform.Input;
using Quarrow.Platform.Storage;
using Quarrow.Platform.Tiles;
using Quarrow.Platform.Ui;

namespace Quarrow.Platform.Scenes;

/// <summary>
/// Owns the loaded scene and runs frames in a fixed order: the main-thread queue, a pending
/// scene load, the input of the frame, the fixed steps, the UI events, then <c>Tick</c> on every
/// live behaviour, the tasks, then deferred destruction (with <c>OnDestroyed</c>) and, every few
/// seconds, the preference flush.
/// </summary>
public sealed class Engine : ITime, IScenes
{
    /// <summary>The longest frame the game ever sees, as engines do after a stall.</summary>
    public const float MaxFrameTime = 1f / 3f;
    public const float FixedStep = 1f / 50f;

    internal readonly List<GameObject> objects = [];
    readonly List<Behaviour> behaviours = [];
    readonly List<Component> components = [];
    readonly Dictionary<string, Action<Engine>> scenes = new(StringComparer.Ordinal);
    Behaviour[] snapshot = new Behaviour[64];
    // Its own copy: a pause change raised from inside a frame must not clobber the frame's.
    Behaviour[] pauseSnapshot = new Behaviour[64];
    string? pendingScene;
    bool loading;
    readonly List<Behaviour> toCreate = [];
    readonly List<Behaviour> toStart = [];
    double fixedAccumulator;
    bool inBackground;
    internal bool destroyPending;
    // Filled from any thread, emptied on the engine's; a frame looks at the count alone unless
    // something is waiting. A plain queue under a lock: it is touched a few times a match.
    readonly Queue<Action> mainThreadQueue = new();
    volatile int mainThreadQueued;
    readonly List<GameObject> destroyRoots = [];
    readonly PreferenceFlushPolicy prefsFlush;

    public Engine(EngineServices? services = null)
    {
        Services = services ?? new EngineServices();
        Screen = Services.Screen;
        Prefs = Services.Prefs;
        prefsFlush = new PreferenceFlushPolicy(Prefs);
        Random = Services.Random;
        Clock = Services.Clock;
        Device = Services.Device;
        Audio = Services.Audio;
        Objects = new SceneObjects(this);
        Ui = new UiSystem(this);
    }

    /// <summary>Every service of this engine; the common ones are also properties here.</summary>
    public EngineServices Services { get; }
    public IScreen Screen { get; }
    public IPreferenceStore Prefs { get; }
    public IRandom Random { get; }
    public TimeProvider Clock { get; }
    public IDevice Device { get; }
    public IAudioOutput Audio { get; }
    public InputState Input { get; } = new();
    public SceneObjects Objects { get; }
    public UiSystem Ui { get; }
    internal TaskRunner Tasks { get; } = new();
    public ITime Time => this;
    public IScenes Scenes => this;

    /// <summary>Grows whenever an object or component is added or removed; renderers cache by it.</summary>
    public int Version { get; internal set; }

    public float DeltaTime { get; private set; }
    public float FixedDeltaTime => FixedStep;
    public double TimeSinceStart { get; private set; }
    public long FrameCount { get; private set; }
    public string ActiveScene { get; private set; } = "";

    /// <summary>Every component of live objects, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>The scene's camera: the first enabled camera of an active object.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Camera c && c.Enabled && c.GameObject.ActiveInHierarchy) return c;
            return null;
        }
    }

    /// <summary>Makes a scene loadable by name; build creates its objects and components.</summary>
    public void RegisterScene(string name, Action<Engine> build) => scenes[name] = build;
    public IEnumerable<string> SceneNames => scenes.Keys;

    public void Load(string name)
    {
        if (!scenes.ContainsKey(name)) throw new ArgumentException($"No scene named \"{name}\".", nameof(name));
        pendingScene = name;
    }

    /// <summary>Applies a pending load now: OnCreated for every new behaviour, then OnStarted.</summary>
    public bool ApplyPendingLoad()
    {
        if (pendingScene == null) return false;
        string name = pendingScene;
        pendingScene = null;
        Ui.Reset();
        // Whole trees survive or go (see GameObject.KeepAlive): no survivor under a removed parent.
        for (int i = objects.Count - 1; i >= 0; i--)
            if (!objects[i].KeepAlive) objects[i].IsDestroyed = true;
        RemoveDestroyed();
        ActiveScene = name;
        loading = true;
        try
        {
            scenes[name](this);
        }
        finally
        {
            loading = false;
        }
        RunCreated();
        RunStarted();
        prefsFlush.Now();
        return true;
    }

    internal void Register(Component c)
    {
        components.Add(c);
        Version++;
        if (c is Behaviour b)
        {
            behaviours.Add(b);
            toCreate.Add(b);
        }
    }

    internal void AfterInstantiate()
    {
        // Objects copied at run time are created at once and started before their first Tick.
        if (!loading) RunCreated();
    }

    void RunCreated()
    {
        // Index loop: behaviours created inside OnCreated join the same pass.
        for (int i = 0; i < toCreate.Count; i++)
        {
            var b = toCreate[i];
            if (b.created || b.GameObject.IsDestroyed) continue;
            b.InvokeCreated();
            toStart.Add(b);
        }
        toCreate.Clear();
    }

    void RunStarted()
    {
        for (int i = 0; i < toStart.Count; i++)
        {
            var b = toStart[i];
            if (b.started || b.GameObject.IsDestroyed) continue;
            b.InvokeStarted();
        }
        toStart.Clear();
    }

    /// <summary>
    /// Queues an action for the start of the next frame, on the engine's thread; safe to call
    /// from any thread (work that finishes in the background hands its result over this way).
    /// </summary>
    public void RunOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (mainThreadQueue)
        {
            mainThreadQueue.Enqueue(action);
            mainThreadQueued = mainThreadQueue.Count;
        }
    }

    void RunQueued()
    {
        int n;
        lock (mainThreadQueue) n = mainThreadQueue.Count;
        for (; n > 0; n--)
        {
            Action? action;
            lock (mainThreadQueue)
            {
                if (!mainThreadQueue.TryDequeue(out action)) break;
                mainThreadQueued = mainThreadQueue.Count;
            }
            action();
        }
    }

    /// <summary>
    /// Runs one frame of the given length (capped at a third of a second). The input events the
    /// host fed since the last frame become this frame's input.
    /// </summary>
    public void RunFrame(float deltaTime)
    {
        // Only what was queued before the frame began: an action that queues another waits a frame.
        if (mainThreadQueued > 0) RunQueued();
        ApplyPendingLoad();
        if (toCreate.Count > 0) RunCreated();
        if (toStart.Count > 0) RunStarted();
        Input.BeginFrame();

        // NaN (a host's clock glitch) counts as no time: it would poison every timer for good.
        float dt = !(deltaTime > 0) ? 0 : deltaTime > MaxFrameTime ? MaxFrameTime : deltaTime;
        DeltaTime = dt;
        TimeSinceStart += dt;
        FrameCount++;

        fixedAccumulator += dt;
        while (fixedAccumulator >= FixedStep - 1e-7)
        {
            fixedAccumulator -= FixedStep;
            int n = Snapshot(ref snapshot);
            for (int i = 0; i < n; i++)
                if (snapshot[i].IsLive && snapshot[i].started) snapshot[i].InvokeFixedTick();
        }

        Ui.ProcessInput();

        int count = Snapshot(ref snapshot);
        for (int i = 0; i < count; i++)
        {
            var b = snapshot[i];
            if (b.IsLive && b.started) b.InvokeTick();
        }
        Array.Clear(snapshot, 0, count);

        Tasks.Advance(dt, FrameCount);
        if (destroyPending) RemoveDestroyed();
        Ui.ApplyLayout();
        prefsFlush.AfterFrame(dt);
    }

    /// <summary>The app went to the background (true) or came back (false); repeated states are ignored.</summary>
    public void SetBackground(bool background)
    {
        if (background == inBackground) return;
        inBackground = background;
        int n = Snapshot(ref pauseSnapshot);
        for (int i = 0; i < n; i++)
            if (!pauseSnapshot[i].GameObject.IsDestroyed && pauseSnapshot[i].created) pauseSnapshot[i].InvokePauseChanged(background);
        Array.Clear(pauseSnapshot, 0, n);
        if (background) prefsFlush.Now();
    }

    /// <summary>Copies the behaviours into a reused array, so handlers may add or remove some meanwhile.</summary>
    int Snapshot(ref Behaviour[] into)
    {
        int n = behaviours.Count;
        if (into.Length < n) into = new Behaviour[Math.Max(n, into.Length * 2)];
        behaviours.CopyTo(into);
        return n;
    }

    void RemoveDestroyed()
    {
        // Handlers may destroy more objects; those are told in the same pass.
        do
        {
            destroyPending = false;
            // Children attached to an object after it was destroyed go with it.
            for (int i = 0; i < objects.Count; i++)
                if (!objects[i].IsDestroyed && HasDestroyedAncestor(objects[i])) objects[i].IsDestroyed = true;
            destroyRoots.Clear();
            for (int i = 0; i < objects.Count; i++)
            {
                var go = objects[i];
                if (go.IsDestroyed && !go.destroyNotified && (go.Transform.Parent == null || !go.Transform.Parent.GameObject.IsDestroyed))
                    destroyRoots.Add(go);
            }
            for (int i = 0; i < destroyRoots.Count; i++) NotifyDestroyed(destroyRoots[i]);
        } while (destroyPending);
        destroyRoots.Clear();

        bool changed = false;
        for (int i = objects.Count - 1; i >= 0; i--)
        {
            var go = objects[i];
            if (!go.IsDestroyed) continue;
            go.Transform.DetachAll();
            objects.RemoveAt(i);
            changed = true;
        }
        if (!changed) return;
        components.RemoveAll(c => c.GameObject.IsDestroyed);
        behaviours.RemoveAll(b => b.GameObject.IsDestroyed);
        toCreate.RemoveAll(b => b.GameObject.IsDestroyed);
        toStart.RemoveAll(b => b.GameObject.IsDestroyed);
        Version++;
    }

    /// <summary>Tells a destroyed tree's components, children first (depth first, in child order).</summary>
    static void NotifyDestroyed(GameObject go)
    {
        if (go.destroyNotified) return;
        go.destroyNotified = true;
        var t = go.Transform;
        // By index: a handler may attach or detach children meanwhile.
        for (int i = 0; i < t.ChildCount; i++) NotifyDestroyed(t.GetChild(i).GameObject);
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) comps[i].OnRemoved();
    }

    static bool HasDestroyedAncestor(GameObject go)
    {
        for (var p = go.Transform.Parent; p != null; p = p.Parent)
            if (p.GameObject.IsDestroyed) return true;
        return false;
    }
}
