using Quarrow.Platform.Scenes;

namespace Quarrow.Platform.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on a figure: holds its parameters, and once per
/// frame takes the first transition of the table that leaves the current state and whose
/// conditions all hold (at most one per frame). Entering a state plays its clip on the
/// <see cref="ClipPlayer"/> of the same object, when there is one.
/// </summary>
public sealed class Animator : Behaviour
{
    readonly int[] values;
    // The table resolved to indices once, so the frame compares numbers only.
    readonly int[] from, to;
    readonly int[][] condParams;
    int state;

    public Animator(AnimatorController controller)
    {
        Controller = controller;
        values = new int[controller.Parameters.Count];
        for (int i = 0; i < values.Length; i++) values[i] = controller.Parameters[i].Default;
        var ts = controller.Transitions;
        from = new int[ts.Count];
        to = new int[ts.Count];
        condParams = new int[ts.Count][];
        for (int i = 0; i < ts.Count; i++)
        {
            from[i] = ts[i].From == null ? -1 : controller.StateIndex[ts[i].From!];
            to[i] = controller.StateIndex[ts[i].To];
            condParams[i] = new int[ts[i].When.Length];
            for (int c = 0; c < condParams[i].Length; c++) condParams[i][c] = controller.ParameterIndex[ts[i].When[c].Parameter];
        }
    }

    public AnimatorController Controller { get; }
    public string State => Controller.States[state].Name;
    /// <summary>Seconds spent in the current state.</summary>
    public float StateTime { get; private set; }
    /// <summary>Called with the new state's name when a transition is taken.</summary>
    public Action<string>? OnStateChanged { get; set; }

    public bool HasParameter(string name) => Controller.ParameterIndex.ContainsKey(name);
    public void SetInteger(string name, int value) => values[Index(name, ParameterKind.Int)] = value;
    public int GetInteger(string name) => values[Index(name, ParameterKind.Int)];
    public void SetBool(string name, bool value) => values[Index(name, ParameterKind.Bool)] = value ? 1 : 0;
    public bool GetBool(string name) => values[Index(name, ParameterKind.Bool)] != 0;

    int Index(string name, ParameterKind kind)
    {
        // A misspelt name would otherwise be a figure that silently never changes.
        if (!Controller.ParameterIndex.TryGetValue(name, out int i))
            throw new ArgumentException($"The state machine has no parameter \"{name}\".", nameof(name));
        if (Controller.Parameters[i].Kind != kind)
            throw new ArgumentException($"Parameter \"{name}\" is {Controller.Parameters[i].Kind}, not {kind}.", nameof(name));
        return i;
    }

    protected override void OnStarted() => Show();

    protected override void Tick()
    {
        StateTime += Time.DeltaTime;
        var ts = Controller.Transitions;
        for (int i = 0; i < ts.Count; i++)
        {
            if (to[i] == state || (from[i] >= 0 && from[i] != state)) continue;
            if (!AllHold(i)) continue;
            state = to[i];
            StateTime = 0;
            Show();
            OnStateChanged?.Invoke(State);
            break;
        }
    }

    bool AllHold(int t)
    {
        var when = Controller.Transitions[t].When;
        var ps = condParams[t];
        for (int c = 0; c < ps.Length; c++)
            if (!when[c].Holds(values[ps[c]])) return false;
        return true;
    }

    void Show()
    {
        var s = Controller.States[state];
        if (s.Clip != null && GameObject.GetComponent<ClipPlayer>() is { } player) player.Play(s.Clip, s.Speed);
    }
}
