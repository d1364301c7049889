using System.Collections;
using Quarrow.Platform.Input;
using Quarrow.Platform.Scenes;

namespace Quarrow.Tests.Platform;

/// <summary>A behaviour that writes every handler call to a shared log and runs optional hooks.</summary>
sealed class Probe(string name, List<string> log) : Behaviour
{
    public string Name { get; } = name;
    public Action<Probe>? Created, Started, Ticked, Destroyed;
    public int Ticks, FixedTicks;
    public List<bool> Pauses { get; } = [];

    public IScenes ScenesService => Scenes;
    public SceneObjects ObjectsService => Objects;
    public ITime TimeService => Time;
    public EngineServices AllServices => Services;
    public IScreen ScreenService => Screen;
    public InputState InputService => Input;

    public TaskHandle Run(IEnumerator routine) => StartTask(routine);
    public void StopEveryTask() => StopAllTasks();
    public void Post(Action action) => RunOnMainThread(action);

    protected override void OnCreated() { log.Add(Name + ":Created"); Created?.Invoke(this); }
    protected override void OnStarted() { log.Add(Name + ":Started"); Started?.Invoke(this); }
    protected override void Tick() { Ticks++; log.Add(Name + ":Tick"); Ticked?.Invoke(this); }
    protected override void FixedTick() => FixedTicks++;
    protected override void OnPauseChanged(bool paused) { Pauses.Add(paused); log.Add(Name + ":Pause " + paused); }
    protected override void OnDestroyed() => Destroyed?.Invoke(this);
}

/// <summary>A headless engine with test scenes and one log for all their probes.</summary>
sealed class ProbeWorld
{
    public List<string> Log { get; } = [];
    public HeadlessHost Host { get; }

    // No game scenes: each test registers the few it needs with Scene.
    public ProbeWorld(EngineServices? services = null) =>
        Host = new HeadlessHost(services ?? new EngineServices(), registerScenes: _ => { });

    public ProbeWorld Scene(string name, Action<Engine> build)
    {
        Host.Engine.RegisterScene(name, build);
        return this;
    }

    public Engine Engine => Host.Engine;

    public Probe Add(Engine engine, string name, Transform? parent = null)
    {
        var go = engine.Objects.Create(name, parent);
        return go.AddComponent(new Probe(name, Log));
    }

    public Probe Get(string name) => Engine.Objects.Find(name)?.GetComponent<Probe>()
        ?? throw new InvalidOperationException($"No probe {name}.");

    /// <summary>The log so far, which then starts again empty.</summary>
    public List<string> Take()
    {
        var copy = new List<string>(Log);
        Log.Clear();
        return copy;
    }
}
