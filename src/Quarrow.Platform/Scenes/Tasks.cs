using System.Collections;

namespace Quarrow.Platform.Scenes;

/// <summary>
/// Yielded from a task: resume once this many seconds of frame time have passed. One instance
/// may be yielded again and again; each yield waits the whole span afresh.
/// </summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>A task started with <c>StartTask</c>: whether it still runs, and a way to stop it.</summary>
public sealed class TaskHandle
{
    internal readonly Behaviour Owner;
    internal readonly IEnumerator Routine;
    internal float secondsLeft;
    internal Task? waitingFor;
    internal long startFrame;

    internal TaskHandle(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    /// <summary>False once the task has ended, was stopped, or its object was destroyed.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>Stops the task before its next step; it is never resumed.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        waitingFor = null;
        (Routine as IDisposable)?.Dispose();
    }
}

/// <summary>The engine's running tasks, advanced once per frame on its thread.</summary>
sealed class TaskRunner
{
    readonly List<TaskHandle> tasks = [];

    /// <param name="frame">The engine's frame count now: the frame's own pass leaves the task alone.</param>
    public TaskHandle Start(Behaviour owner, IEnumerator routine, long frame)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new TaskHandle(owner, routine) { startFrame = frame };
        if (owner.GameObject.IsDestroyed) { task.Stop(); return task; }
        tasks.Add(task);
        Step(task);
        return task;
    }

    public void StopAll(Behaviour owner)
    {
        for (int i = 0; i < tasks.Count; i++)
            if (tasks[i].Owner == owner) tasks[i].Stop();
    }

    /// <summary>Resumes every task whose wait is over; tasks started in this frame wait for the next.</summary>
    public void Advance(float dt, long frame)
    {
        int count = tasks.Count;
        for (int i = 0; i < count; i++)
        {
            var task = tasks[i];
            if (!task.IsRunning || task.startFrame == frame) continue;
            var go = task.Owner.GameObject;
            if (go.IsDestroyed) { task.Stop(); continue; }
            if (!go.ActiveInHierarchy) continue;
            if (task.waitingFor != null)
            {
                if (!task.waitingFor.IsCompleted) continue;
                task.waitingFor = null;
            }
            else if (task.secondsLeft > 0)
            {
                task.secondsLeft -= dt;
                if (task.secondsLeft > 1e-6f) continue;
                task.secondsLeft = 0;
            }
            Step(task);
        }
        if (tasks.Count > 0) tasks.RemoveAll(t => !t.IsRunning);
    }

    static void Step(TaskHandle task)
    {
        bool more;
        try
        {
            more = task.Routine.MoveNext();
        }
        catch
        {
            // A task that fails is over; the error goes on to the host like one from Tick.
            task.Stop();
            throw;
        }
        if (!task.IsRunning) return; // it stopped itself
        if (!more) { task.Stop(); return; }
        switch (task.Routine.Current)
        {
            case null: break;
            case WaitSeconds w: task.secondsLeft = w.Seconds; break;
            case Task t: task.waitingFor = t; break;
            default:
                task.Stop();
                throw new InvalidOperationException(
                    $"A task of {task.Owner.GetType().Name} yielded a {task.Routine.Current.GetType().Name}: yield null, a WaitSeconds or a Task.");
        }
    }
}
