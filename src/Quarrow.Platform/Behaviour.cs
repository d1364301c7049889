namespace Quarrow.Platform;

/// <summary>
/// Base of every scene behaviour. The engine calls the handlers on its one thread:
/// every <see cref="OnCreated"/> of a scene load before any <see cref="OnStarted"/>, every
/// <see cref="OnStarted"/> before the first <see cref="Tick"/>.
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
    protected IClock Clock => Engine.Clock;
    protected SceneObjects Objects => Engine.Objects;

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

    internal bool IsLive => Enabled && !GameObject.IsDestroyed && GameObject.ActiveInHierarchy;

    internal void InvokeCreated() { created = true; OnCreated(); }
    internal void InvokeStarted() { started = true; OnStarted(); }
    internal void InvokeTick() => Tick();
    internal void InvokeFixedTick() => FixedTick();
    internal void InvokePauseChanged(bool paused) => OnPauseChanged(paused);
}
