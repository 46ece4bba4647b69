/*
 * Resolves an animator controller's state and parameter names to array positions once, so that a
 * bad name fails here and not in the middle of playback. The private constructor leaves Build as
 * the way in, and a throw there means the caller gets no graph at all. Build fills the parameter
 * and state tables first, because the default state and the transitions are then resolved against
 * them. Transitions end up grouped by the state they leave, with those that name no source state
 * kept apart.
 */
namespace Frostling.Engine;

/// <summary>A controller checked and turned into indices, so that playing does no name look-ups.</summary>
internal sealed class AnimatorGraph
{
    /// <summary>
    /// Parameters and Values run in parallel: entry i of both comes from condition i of Source, and
    /// both are empty for a transition without conditions.
    /// </summary>
    internal sealed class Transition
    {
        public required AnimatorTransition Source;
        public required int To;
        public required int[] Parameters;
        public required bool[] Values;
    }

    private static readonly Transition[] s_none = [];

    private AnimatorGraph(AnimatorController controller) => Controller = controller;

    public AnimatorController Controller { get; }

    public AnimatorState[] States { get; private set; } = [];

    public AnimatorParameter[] Parameters { get; private set; } = [];

    /// <summary>
    /// Ordinal comparison makes names case-sensitive, so "Run" and "run" are two different states.
    /// </summary>
    public Dictionary<string, int> StateIndex { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, int> ParameterIndex { get; } = new(StringComparer.Ordinal);

    public Transition[] FromAnyState { get; private set; } = s_none;

    /// <summary>Transitions leaving each state, by state index.</summary>
    public Transition[][] FromState { get; private set; } = [];

    /// <summary>The default state's index, or -1 for a controller without states.</summary>
    public int DefaultState { get; private set; } = -1;

    /// <summary>Checks the controller; a wrong name anywhere throws with the controller and the name.</summary>
    public static AnimatorGraph Build(AnimatorController controller)
    {
        var g = new AnimatorGraph(controller);
        string who = $"animator controller '{controller.Name}'";

        g.Parameters = controller.Parameters.ToArray();
        for (int i = 0; i < g.Parameters.Length; i++)
        {
            if (!g.ParameterIndex.TryAdd(g.Parameters[i].Name, i))
                throw new InvalidOperationException($"{who} declares the parameter '{g.Parameters[i].Name}' twice");
        }

        g.States = controller.States.ToArray();
        for (int i = 0; i < g.States.Length; i++)
        {
            if (!g.StateIndex.TryAdd(g.States[i].Name, i))
                throw new InvalidOperationException($"{who} has two states named '{g.States[i].Name}'");
        }

        // Only a null name falls back to the first declared state; any other name must match a
        // state exactly.
        if (controller.DefaultState is { } name)
        {
            g.DefaultState = g.StateIndex.TryGetValue(name, out int d) ? d
                : throw new InvalidOperationException($"{who}: the default state '{name}' does not exist (states: {g.StateList()})");
        }
        else
        {
            g.DefaultState = g.States.Length > 0 ? 0 : -1;
        }

        var any = new List<Transition>();
        var from = new List<Transition>[g.States.Length];
        // Every state gets a list, so a state that no transition leaves ends up with an empty
        // array, not null.
        for (int i = 0; i < from.Length; i++) from[i] = new List<Transition>();
        foreach (var t in controller.Transitions)
        {
            if (!g.StateIndex.TryGetValue(t.To, out int to))
                throw new InvalidOperationException($"{who}: transition {t} leads to the unknown state '{t.To}' (states: {g.StateList()})");
            var ps = new int[t.Conditions.Count];
            // Holds the value each condition expects: a trigger's entry is true even if the
            // condition says false, while other kinds keep the condition's own value.
            var vs = new bool[t.Conditions.Count];
            for (int c = 0; c < ps.Length; c++)
            {
                var cond = t.Conditions[c];
                if (!g.ParameterIndex.TryGetValue(cond.Parameter, out ps[c]))
                    throw new InvalidOperationException($"{who}: transition {t} tests the unknown parameter '{cond.Parameter}'");
                // A trigger condition asks whether the trigger is set.
                vs[c] = g.Parameters[ps[c]].Kind == AnimatorParameterKind.Trigger || cond.Value;
            }
            var compiled = new Transition { Source = t, To = to, Parameters = ps, Values = vs };
            if (t.From is null)
            {
                any.Add(compiled);
            }
            else
            {
                if (!g.StateIndex.TryGetValue(t.From, out int f))
                    throw new InvalidOperationException($"{who}: transition {t} leaves the unknown state '{t.From}' (states: {g.StateList()})");
                from[f].Add(compiled);
            }
        }
        // Both groups keep the order in which the controller lists its transitions.
        g.FromAnyState = any.ToArray();
        g.FromState = Array.ConvertAll(from, l => l.ToArray());
        return g;
    }

    /// <summary>
    /// Build calls this for its error messages only after States is filled, so "none" there really
    /// means a controller without states.
    /// </summary>
    public string StateList() => States.Length == 0 ? "none" : string.Join(", ", States.Select(s => s.Name));
}
