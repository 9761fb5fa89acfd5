/*
 * Describes the state graph that an Animator walks, and holds no playback state itself, so several
 * Animators can share one instance. The building methods append to the public lists without
 * checking anything, and the lookups scan those lists by name. Validate is what ties the names
 * together: FromJson runs it before handing a controller out, while one built in code is checked
 * only if its builder calls it.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Korrin.Engine.Animation;

/// <summary>
/// Named states, the transitions between them on parameter conditions, the parameters and
/// the state to start in. Built in code or read from JSON (see <see cref="FromJson"/>), and
/// swapped on an <see cref="Animator"/> at run time.
/// </summary>
public sealed class AnimatorController
{
    /// <summary>
    /// Stands in for a source state in a transition. Validate accepts it without a state of that
    /// name, and Animator tries such transitions only after those of the current state.
    /// </summary>
    public const string AnyState = "Any";

    /// <summary>
    /// Used for both reading and writing. Property names match case-sensitively, so a list under
    /// "states" is ignored and Validate then reports "no states".
    /// </summary>
    private static readonly JsonSerializerOptions s_json = new()
    {
        Converters = { new JsonStringEnumConverter() },
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public string Name { get; set; } = "";
    public string DefaultState { get; set; } = "";
    public List<AnimatorParameter> Parameters { get; set; } = [];
    public List<AnimatorState> States { get; set; } = [];
    public List<AnimatorTransition> Transitions { get; set; } = [];

    /// <summary>
    /// Exact, case-sensitive match; the first one wins and null means none.
    /// </summary>
    public AnimatorState? FindState(string name) => States.Find(s => s.Name == name);

    public AnimatorParameter? FindParameter(string name) => Parameters.Find(p => p.Name == name);

    // ---- building in code ----

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0)
    {
        Parameters.Add(new AnimatorParameter { Name = name, Type = type, Default = defaultValue });
        return this;
    }

    public AnimatorController AddState(string name, float length = 1, bool loop = true)
    {
        States.Add(new AnimatorState { Name = name, Length = length, Loop = loop });
        // The first state added becomes the default unless one was already named: adding Idle,
        // then Run, leaves Idle.
        if (DefaultState.Length == 0) DefaultState = name;
        return this;
    }

    public AnimatorController AddTransition(string from, string to, params AnimatorCondition[] conditions)
    {
        // MinProgress stays null here, and Animator never takes a transition that has neither
        // conditions nor MinProgress, so give at least one condition or set MinProgress
        // afterwards.
        Transitions.Add(new AnimatorTransition { From = from, To = to, Conditions = [.. conditions] });
        return this;
    }

    public static AnimatorCondition When(string parameter, AnimatorConditionMode mode, float threshold = 0) =>
        new() { Parameter = parameter, Mode = mode, Threshold = threshold };

    // ---- data ----

    /// <summary>Reads a controller; throws <see cref="FormatException"/> naming the problem.</summary>
    public static AnimatorController FromJson(string json)
    {
        AnimatorController? c;
        try { c = JsonSerializer.Deserialize<AnimatorController>(json, s_json); }
        catch (JsonException ex) { throw new FormatException($"animator controller: {ex.Message}", ex); }
        // The JSON text null deserialises to null without an exception, so it needs its own check.
        if (c is null) throw new FormatException("animator controller: empty document");
        var problem = c.Validate();
        if (problem is not null) throw new FormatException($"animator controller '{c.Name}': {problem}");
        return c;
    }

    public string ToJson() => JsonSerializer.Serialize(this, s_json);

    /// <summary>The first problem found, or null: unknown states or parameters, duplicate names.</summary>
    public string? Validate()
    {
        if (States.Count == 0) return "no states";
        if (States.Select(s => s.Name).Distinct(StringComparer.Ordinal).Count() != States.Count) return "duplicate state names";
        if (Parameters.Select(p => p.Name).Distinct(StringComparer.Ordinal).Count() != Parameters.Count) return "duplicate parameter names";
        // An empty default passes, because Animator then starts in the first state of the list.
        if (DefaultState.Length > 0 && FindState(DefaultState) is null) return $"default state '{DefaultState}' does not exist";
        foreach (var t in Transitions)
        {
            if (t.From != AnyState && FindState(t.From) is null) return $"transition from unknown state '{t.From}'";
            if (FindState(t.To) is null) return $"transition to unknown state '{t.To}'";
            foreach (var c in t.Conditions)
                if (FindParameter(c.Parameter) is null) return $"condition on unknown parameter '{c.Parameter}'";
        }
        return null;
    }
}
