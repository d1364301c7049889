using System.Collections;
using Quarrow.Platform.Input;
using Quarrow.Platform.Tiles;
using Quarrow.Platform.Ui;

namespace Quarrow.Platform.Scenes;

/// <summary>
/// Base of every scene behaviour. The engine calls the handlers on its one thread:
/// every <see cref="OnCreated"/> of a scene load before any <see cref="OnStarted"/>, every
/// <see cref="OnStarted"/> before the first <see cref="Tick"/>. A behaviour reaches the engine
/// only through what this class offers.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool created;
    internal bool started;

    protected ITime Time => Engine.Time;
    protected InputState Input => Engine.Input;
    protected IScreen Screen => Engine.Screen;
    protected IPreferenceStore Prefs => Engine.Prefs;
    protected IRandom Random => Engine.Random;
    protected IScenes Scenes => Engine.Scenes;
    protected IDevice Device => Engine.Device;
    protected TimeProvider Clock => Engine.Clock;
    protected SceneObjects Objects => Engine.Objects;
    /// <summary>Every service of the engine, for those without a property here.</summary>
    protected EngineServices Services => Engine.Services;
    /// <summary>The scene's camera: the first enabled camera of an active object, or null.</summary>
    protected Camera? MainCamera => Engine.MainCamera;
    protected UiSystem Ui => Engine.Ui;

    /// <summary>Called once when the object is created, before any first-frame handler.</summary>
    protected virtual void OnCreated() { }
    /// <summary>Called once before the behaviour's first <see cref="Tick"/>.</summary>
    protected virtual void OnStarted() { }
    /// <summary>Called once per rendered frame while the behaviour is enabled and its object active.</summary>
    protected virtual void Tick() { }
    /// <summary>Called 50 times per second of frame time.</summary>
    protected virtual void FixedTick() { }
    /// <summary>True when the app goes to the background, false when it really comes back.</summary>
    protected virtual void OnPauseChanged(bool paused) { }
    /// <summary>
    /// Called once when the object is removed: at the end of the frame it was destroyed in, or
    /// at a scene load for the objects that go. Children are told before their parents, and an
    /// object's behaviours in the order they were added. Only behaviours whose
    /// <see cref="OnCreated"/> ran are told.
    /// </summary>
    protected virtual void OnDestroyed() { }

    /// <summary>
    /// Runs a resumable task: it runs at once up to its first yield, then the engine resumes it
    /// once per frame after the behaviours' <c>Tick</c>. Yield null for the next frame,
    /// <see cref="WaitSeconds"/> for seconds of frame time, or a <see cref="System.Threading.Tasks.Task"/>
    /// to resume once that background operation has finished. The task pauses while the object is
    /// inactive and stops when the object is destroyed.
    /// </summary>
    protected TaskHandle StartTask(IEnumerator routine) => Engine.Tasks.Start(this, routine, Engine.FrameCount);
    /// <summary>Stops a task of this behaviour; stopping one that has ended does nothing.</summary>
    protected void StopTask(TaskHandle task) => task.Stop();
    /// <summary>Stops every task this behaviour started.</summary>
    protected void StopAllTasks() => Engine.Tasks.StopAll(this);
    /// <summary>Runs an action on the engine's thread at the start of the next frame; safe from any thread.</summary>
    protected void RunOnMainThread(Action action) => Engine.RunOnMainThread(action);

    internal bool IsLive => Enabled && !GameObject.IsDestroyed && GameObject.ActiveInHierarchy;

    internal void InvokeCreated() { created = true; OnCreated(); }
    internal void InvokeStarted() { started = true; OnStarted(); }
    internal void InvokeTick() => Tick();
    internal void InvokeFixedTick() => FixedTick();
    internal void InvokePauseChanged(bool paused) => OnPauseChanged(paused);
    internal override void OnRemoved() { if (created) OnDestroyed(); }
}
