namespace Quarrow.Platform.Animation;

public enum ParameterKind { Int, Bool }

/// <summary>A named parameter of a state machine and the value it starts with (bools: 0 or 1).</summary>
public readonly record struct AnimatorParameter(string Name, ParameterKind Kind, int Default = 0)
{
    public static AnimatorParameter Int(string name, int value = 0) => new(name, ParameterKind.Int, value);
    public static AnimatorParameter Bool(string name, bool value = false) => new(name, ParameterKind.Bool, value ? 1 : 0);
}

public enum Comparison
{
    /// <summary>An int parameter equals the value.</summary>
    Equal,
    NotEqual,
    Greater,
    Less,
    /// <summary>A bool parameter is set (the value is ignored).</summary>
    IsTrue,
    IsFalse,
}

/// <summary>One test of a transition: a parameter, a comparison, a value.</summary>
public readonly record struct Condition(string Parameter, Comparison Comparison, int Value = 0)
{
    public static Condition True(string parameter) => new(parameter, Comparison.IsTrue);
    public static Condition False(string parameter) => new(parameter, Comparison.IsFalse);
    public static Condition Equal(string parameter, int value) => new(parameter, Comparison.Equal, value);

    internal bool Holds(int current) => Comparison switch
    {
        Comparison.Equal => current == Value,
        Comparison.NotEqual => current != Value,
        Comparison.Greater => current > Value,
        Comparison.Less => current < Value,
        Comparison.IsTrue => current != 0,
        _ => current == 0,
    };
}

/// <summary>From a state (null: from any other state) to another, when every condition holds.</summary>
public sealed record AnimatorTransition(string? From, string To, params Condition[] When);

/// <summary>A state and what the figure shows in it: a clip played on its pieces (none: the pose stays).</summary>
public sealed record AnimatorState(string Name, KeyframeClip? Clip = null, float Speed = 1f);

/// <summary>
/// A figure's state machine as data: its parameters, its states (the first is where it
/// starts) and its transitions, checked in the order given. Checked once when made: a
/// transition naming a state or parameter that is not there, or comparing a bool as a number,
/// is a fault of the table and fails here rather than silently never firing.
/// </summary>
public sealed class AnimatorController
{
    public AnimatorController(IReadOnlyList<AnimatorParameter> parameters, IReadOnlyList<AnimatorState> states, IReadOnlyList<AnimatorTransition> transitions)
    {
        if (states.Count == 0) throw new ArgumentException("A state machine needs at least one state.", nameof(states));
        Parameters = parameters;
        States = states;
        Transitions = transitions;
        for (int i = 0; i < parameters.Count; i++)
            if (!ParameterIndex.TryAdd(parameters[i].Name, i)) throw new ArgumentException($"Parameter \"{parameters[i].Name}\" is declared twice.", nameof(parameters));
        for (int i = 0; i < states.Count; i++)
            if (!StateIndex.TryAdd(states[i].Name, i)) throw new ArgumentException($"State \"{states[i].Name}\" is declared twice.", nameof(states));
        foreach (var t in transitions)
        {
            if (t.From != null && !StateIndex.ContainsKey(t.From)) throw new ArgumentException($"A transition starts from the unknown state \"{t.From}\".", nameof(transitions));
            if (!StateIndex.ContainsKey(t.To)) throw new ArgumentException($"A transition leads to the unknown state \"{t.To}\".", nameof(transitions));
            foreach (var c in t.When)
            {
                if (!ParameterIndex.TryGetValue(c.Parameter, out int p)) throw new ArgumentException($"A transition to \"{t.To}\" tests the unknown parameter \"{c.Parameter}\".", nameof(transitions));
                bool boolTest = c.Comparison is Comparison.IsTrue or Comparison.IsFalse;
                if (boolTest != (parameters[p].Kind == ParameterKind.Bool))
                    throw new ArgumentException($"A transition to \"{t.To}\" tests {parameters[p].Kind} parameter \"{c.Parameter}\" with {c.Comparison}.", nameof(transitions));
            }
        }
    }

    public IReadOnlyList<AnimatorParameter> Parameters { get; }
    public IReadOnlyList<AnimatorState> States { get; }
    public IReadOnlyList<AnimatorTransition> Transitions { get; }
    public AnimatorState Entry => States[0];

    internal Dictionary<string, int> ParameterIndex { get; } = new(StringComparer.Ordinal);
    internal Dictionary<string, int> StateIndex { get; } = new(StringComparer.Ordinal);
}
