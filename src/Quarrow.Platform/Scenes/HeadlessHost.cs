using System.Numerics;
using Quarrow.Platform.Input;

namespace Quarrow.Platform.Scenes;

/// <summary>
/// Runs the game's engine with no window: tests and tools build it with the services they
/// want, load a scene, run frames and press the pointer where they like.
/// </summary>
public sealed class HeadlessHost
{
    /// <param name="services">What the engine runs with; defaults for the rest.</param>
    /// <param name="registerScenes">Registers the scenes the host can load.</param>
    public HeadlessHost(EngineServices? services, Action<Engine> registerScenes)
    {
        Engine = new Engine(services);
        registerScenes(Engine);
    }

    public Engine Engine { get; }
    public InputState Input => Engine.Input;

    /// <summary>Loads a scene now: every OnCreated and OnStarted has run when this returns, no Tick yet.</summary>
    public HeadlessHost LoadScene(string name)
    {
        Engine.Load(name);
        Engine.ApplyPendingLoad();
        return this;
    }

    /// <summary>Runs one frame; it takes the input events fed since the last one.</summary>
    public void RunFrame(float deltaTime = 1f / 60f) => Engine.RunFrame(deltaTime);

    /// <summary>Runs frames of 1/fps seconds until the span of time has passed.</summary>
    public void RunFor(float seconds, float fps = 60f)
    {
        int frames = (int)MathF.Ceiling(seconds * fps - 1e-4f);
        for (int i = 0; i < frames; i++) RunFrame(1f / fps);
    }

    /// <summary>
    /// Runs frames until the condition holds; fails after maxSeconds of frame time. afterFrame,
    /// when given, runs after every frame (to feed the next frame's input, or to record).
    /// </summary>
    public int RunUntil(Func<bool> condition, float maxSeconds, float fps = 60f, Action? afterFrame = null)
    {
        int frames = 0;
        int limit = (int)MathF.Ceiling(maxSeconds * fps);
        while (!condition())
        {
            if (frames >= limit)
                throw new TimeoutException($"Condition not met within {maxSeconds} s of frame time.");
            RunFrame(1f / fps);
            frames++;
            afterFrame?.Invoke();
        }
        return frames;
    }

    /// <summary>The primary pointer goes down at a screen point (pixels, y down) in the next frame.</summary>
    public void PressScreen(Vector2 screen) => Input.PointerDown(screen);

    /// <summary>The pointer moves to a screen point while held (or hovering).</summary>
    public void MoveScreen(Vector2 screen) => Input.PointerMove(screen);

    /// <summary>The primary pointer goes down over a world point, through the scene's camera.</summary>
    public void PressWorld(Vector2 world) => PressScreen(WorldToScreen(world));

    /// <summary>The pointer goes down on the middle of a board cell.</summary>
    public void PressCell(int x, int y) => PressWorld(new Vector2(x + 0.5f, y + 0.5f));

    /// <summary>The primary pointer goes up in the next frame.</summary>
    public void Release() => Input.PointerUp();

    /// <summary>Press, one frame, release, one frame: a tap.</summary>
    public void TapScreen(Vector2 screen, float deltaTime = 1f / 60f)
    {
        PressScreen(screen);
        RunFrame(deltaTime);
        Release();
        RunFrame(deltaTime);
    }

    /// <summary>A key goes down in the next frame and up in the one after, as a quick stroke does.</summary>
    public void PressKey(Key key)
    {
        Input.KeyDown(key);
        Input.KeyUp(key);
    }

    public Vector2 WorldToScreen(Vector2 world)
    {
        var cam = Engine.MainCamera ?? throw new InvalidOperationException("The scene has no camera.");
        return cam.WorldToScreen(new Vector3(world, 0));
    }

    public T Find<T>() where T : class =>
        Engine.Objects.FindComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} in scene \"{Engine.ActiveScene}\".");

    public GameObject FindObject(string name) =>
        Engine.Objects.Find(name) ?? throw new InvalidOperationException($"No object \"{name}\" in scene \"{Engine.ActiveScene}\".");

    public void SetBackground(bool background) => Engine.SetBackground(background);
}
