using System.Globalization;
using Ostrevan.Engine.Data;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Animation;

/// <summary>What an <see cref="Animator"/> runs: a controller, or a controller with some clips replaced.</summary>
public abstract class RuntimeAnimatorController : Asset
{
    /// <summary>The controller's name (its asset name).</summary>
    public string name
    {
        get => AssetName;
        set => AssetName = value ?? "";
    }

    /// <summary>Every clip its states play, replacements applied, each once.</summary>
    public IReadOnlyList<AnimationClip> animationClips
    {
        get
        {
            var list = new List<AnimationClip>();
            var source = Source;
            if (source?.layers == null) return list;
            foreach (var layer in source.layers)
                if (layer?.states != null)
                    foreach (var s in layer.states)
                    {
                        var clip = Resolve(s?.clip);
                        if (clip != null && !list.Contains(clip)) list.Add(clip);
                    }
            return list;
        }
    }

    /// <summary>Bumped when an override set's replacements change in code, so animators playing it pick them up.</summary>
    internal int Version { get; set; }

    /// <summary>The controller underneath any override sets; null when there is none (or the chain loops).</summary>
    internal abstract AnimatorController Source { get; }

    /// <summary>The clip that plays in place of the original.</summary>
    internal abstract AnimationClip Resolve(AnimationClip original);

    public override string ToString() => name;
}

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

/// <summary>A parameter of a controller: its name, type and starting value.</summary>
[Serializable]
public class AnimatorControllerParameter
{
    public string name = "";
    public AnimatorControllerParameterType type = AnimatorControllerParameterType.Float;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
}

public enum AnimatorLayerBlendingMode
{
    /// <summary>The layer's pose replaces what the layers above gave, for the bones its clips animate, by its weight.</summary>
    Override,
    /// <summary>The layer's difference from the bind pose is added on top, by its weight.</summary>
    Additive,
}

[Serializable]
public class AnimatorControllerLayer
{
    public string name = "";
    public float weight = 1f;
    public AnimatorLayerBlendingMode blending = AnimatorLayerBlendingMode.Override;
    /// <summary>The state the layer starts in; empty means its first state.</summary>
    public string defaultState = "";
    public List<AnimatorState> states = new();
    /// <summary>Transitions tried from whatever state the layer is in (never to the state it is already in).</summary>
    public List<AnimatorStateTransition> anyStateTransitions = new();
}

public enum AnimatorStateLoop
{
    /// <summary>Loops when the clip does.</summary>
    Clip,
    Loop,
    Once,
}

[Serializable]
public class AnimatorState
{
    /// <summary>Empty means the clip's name: states are named after their clips unless told otherwise.</summary>
    public string name = "";
    /// <summary>May be null: an empty state holds the bind pose and lasts no time.</summary>
    public AnimationClip clip;
    public float speed = 1f;
    /// <summary>A float parameter the speed is multiplied by; empty for none.</summary>
    public string speedParameter = "";
    public AnimatorStateLoop loop = AnimatorStateLoop.Clip;
    public List<AnimatorStateTransition> transitions = new();

    public string Name => !string.IsNullOrEmpty(name) ? name : clip?.name ?? "";
}

/// <summary>
/// A move to another state when every condition holds (and, with an exit time, once the state's normalised
/// time reached it). Conditions read <c>"walk"</c> (bool true or trigger set), <c>"!walk"</c>,
/// <c>"walkSpeed &gt; 0.1"</c>, <c>"walkSpeed &lt; 0.1"</c>, <c>"idleState == 2"</c>, <c>"idleState != 2"</c>.
/// </summary>
[Serializable]
public class AnimatorStateTransition
{
    public string to = "";
    public List<string> conditions = new();
    /// <summary>Normalised time of the state the transition may leave at; null for none. On a looping state, within each loop.</summary>
    public float? exitTime;
    /// <summary>Cross-fade length: seconds, or a fraction of the state's length when <see cref="fixedDuration"/> is false.</summary>
    public float duration = 0.25f;
    public bool fixedDuration = true;
}

/// <summary>
/// A controller as data: parameters, and layers of states named after their clips with optional transitions.
/// Game code mostly drives states directly (<see cref="Animator.CrossFade"/>, <see cref="Animator.Play"/>).
/// </summary>
public class AnimatorController : RuntimeAnimatorController, IContentCheck
{
    public List<AnimatorControllerParameter> parameters = new();
    public List<AnimatorControllerLayer> layers = new();

    internal override AnimatorController Source => this;
    internal override AnimationClip Resolve(AnimationClip original) => original;

    public void CheckContent(ContentCheck check)
    {
        var file = check.Fail("x", "").File;
        var problem = ControllerCheck.FirstProblem(this);
        if (problem != null) throw new ContentException(file, problem.Value.path, problem.Value.expected);
    }
}

/// <summary>One replacement of an override set: the state that played <see cref="original"/> plays <see cref="clip"/>.</summary>
[Serializable]
public class AnimationClipOverride
{
    /// <summary>The name of the controller's clip to replace.</summary>
    public string original = "";
    public AnimationClip clip;
}

/// <summary>A controller with some of its clips replaced by others (an item's own take, hold and drop).</summary>
public class AnimatorOverrideController : RuntimeAnimatorController, IContentCheck
{
    public RuntimeAnimatorController runtimeAnimatorController;
    public List<AnimationClipOverride> overrides = new();

    public AnimatorOverrideController() { }
    public AnimatorOverrideController(RuntimeAnimatorController controller) { runtimeAnimatorController = controller; }

    /// <summary>The replacement of the clip of that name, or null; setting null removes it.</summary>
    public AnimationClip this[string originalName]
    {
        get
        {
            if (overrides != null)
                foreach (var o in overrides)
                    if (o != null && o.original == originalName) return o.clip;
            return null;
        }
        set
        {
            overrides ??= new List<AnimationClipOverride>();
            overrides.RemoveAll(o => o == null || o.original == originalName);
            if (value != null) overrides.Add(new AnimationClipOverride { original = originalName, clip = value });
            Version++;
        }
    }

    internal override AnimatorController Source
    {
        get
        {
            RuntimeAnimatorController c = runtimeAnimatorController;
            for (int depth = 0; depth < 16 && c != null; depth++)
            {
                if (c is AnimatorController ac) return ac;
                if (ReferenceEquals(c, this)) return null;
                c = ((AnimatorOverrideController)c).runtimeAnimatorController;
            }
            return null;
        }
    }

    /// <summary>Keys are the base controller's clip names; an outer set wins over the sets it wraps.</summary>
    internal override AnimationClip Resolve(AnimationClip original)
    {
        if (original == null) return null;
        // Only called once Source found no loop in the chain.
        var inner = runtimeAnimatorController is AnimatorOverrideController below ? below.Resolve(original) : original;
        return this[original.name] ?? inner;
    }

    public void CheckContent(ContentCheck check)
    {
        check.Require(runtimeAnimatorController != null, nameof(runtimeAnimatorController), "the controller whose clips are replaced (\"asset:Name\")");
        check.Require(Source != null, nameof(runtimeAnimatorController), "a chain of override sets that ends in a controller (it loops)");
        var file = check.Fail("x", "").File;
        var clipNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var layer in Source.layers ?? new())
            foreach (var s in layer?.states ?? new())
                if (s?.clip != null) clipNames.Add(s.clip.name);
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < (overrides?.Count ?? 0); i++)
        {
            var o = overrides[i];
            var at = $"$.overrides[{i}]";
            if (o == null) throw new ContentException(file, at, "an override { \"original\": \"ClipName\", \"clip\": \"asset:Name\" }, found null");
            if (!clipNames.Contains(o.original ?? ""))
                throw new ContentException(file, at + ".original", $"the name of a clip that a state of \"{Source.name}\" plays ({string.Join(", ", clipNames.OrderBy(n => n, StringComparer.Ordinal))}), found \"{o.original}\"");
            if (!given.Add(o.original)) throw new ContentException(file, at + ".original", $"each original clip once, \"{o.original}\" is given twice");
            if (o.clip == null) throw new ContentException(file, at + ".clip", "the replacement clip (\"asset:Name\")");
        }
    }
}

public enum ConditionMode : byte { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>A parsed transition condition.</summary>
internal readonly struct Condition
{
    public readonly int parameter;
    public readonly ConditionMode mode;
    public readonly float threshold;

    public Condition(int parameter, ConditionMode mode, float threshold)
    {
        this.parameter = parameter;
        this.mode = mode;
        this.threshold = threshold;
    }

    /// <summary>Reads "name", "!name", "name &gt; 1", "name &lt; 1", "name == 1", "name != 1"; null text when it is fine.</summary>
    public static string Parse(string text, out string name, out ConditionMode mode, out float threshold)
    {
        name = null; mode = ConditionMode.If; threshold = 0f;
        var s = (text ?? "").Trim();
        if (s.Length == 0) return "a condition such as \"walk\", \"!walk\", \"walkSpeed > 0.1\" or \"idleState == 2\"";
        string[] ops = { "==", "!=", ">", "<" };
        foreach (var op in ops)
        {
            int at = s.IndexOf(op, StringComparison.Ordinal);
            if (at <= 0) continue;
            name = s[..at].Trim();
            var number = s[(at + op.Length)..].Trim();
            if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out threshold) || !float.IsFinite(threshold))
                return $"a number after \"{op}\" in \"{text}\"";
            mode = op switch { "==" => ConditionMode.Equals, "!=" => ConditionMode.NotEqual, ">" => ConditionMode.Greater, _ => ConditionMode.Less };
            return name.Length == 0 || name.Contains(' ') ? $"a parameter name before \"{op}\" in \"{text}\"" : null;
        }
        if (s[0] == '!') { mode = ConditionMode.IfNot; s = s[1..].Trim(); }
        name = s;
        return name.Length == 0 || name.Contains(' ') ? $"a condition such as \"walk\", \"!walk\", \"walkSpeed > 0.1\", found \"{text}\"" : null;
    }
}

/// <summary>The checks a controller must pass, with the JSON path of the first that fails.</summary>
internal static class ControllerCheck
{
    public static (string path, string expected)? FirstProblem(AnimatorController c)
    {
        var names = new Dictionary<string, AnimatorControllerParameterType>(StringComparer.Ordinal);
        for (int i = 0; i < (c.parameters?.Count ?? 0); i++)
        {
            var p = c.parameters[i];
            var at = $"$.parameters[{i}]";
            if (p == null || string.IsNullOrWhiteSpace(p.name)) return (at + ".name", "a parameter name");
            if (!names.TryAdd(p.name, p.type)) return (at + ".name", $"each parameter name once, \"{p.name}\" is given twice");
            if (!float.IsFinite(p.defaultFloat)) return (at + ".defaultFloat", "a finite number");
        }
        if (c.layers == null || c.layers.Count == 0) return ("$.layers", "at least one layer");
        var layerNames = new HashSet<string>(StringComparer.Ordinal);
        for (int li = 0; li < c.layers.Count; li++)
        {
            var layer = c.layers[li];
            var at = $"$.layers[{li}]";
            if (layer == null) return (at, "a layer { \"name\": …, \"states\": […] }, found null");
            if (string.IsNullOrWhiteSpace(layer.name)) return (at + ".name", "a layer name");
            if (!layerNames.Add(layer.name)) return (at + ".name", $"each layer name once, \"{layer.name}\" is given twice");
            if (!(layer.weight >= 0f && layer.weight <= 1f)) return (at + ".weight", $"a weight from 0 to 1, found {layer.weight}");
            if (layer.states == null || layer.states.Count == 0) return (at + ".states", "at least one state");
            var stateNames = new HashSet<string>(StringComparer.Ordinal);
            for (int si = 0; si < layer.states.Count; si++)
            {
                var s = layer.states[si];
                var sp = $"{at}.states[{si}]";
                if (s == null) return (sp, "a state { \"clip\": \"asset:Name\" }, found null");
                if (s.Name.Length == 0) return (sp + ".name", "a state name (or a clip to name it after)");
                if (!stateNames.Add(s.Name)) return (sp + ".name", $"each state name once in a layer, \"{s.Name}\" is given twice");
                if (!(s.speed >= 0f) || !float.IsFinite(s.speed)) return (sp + ".speed", $"a speed of 0 or more, found {s.speed}");
                if (!string.IsNullOrEmpty(s.speedParameter) && (!names.TryGetValue(s.speedParameter, out var t) || t != AnimatorControllerParameterType.Float))
                    return (sp + ".speedParameter", $"a float parameter of the controller, found \"{s.speedParameter}\"");
            }
            if (!string.IsNullOrEmpty(layer.defaultState) && !stateNames.Contains(layer.defaultState))
                return (at + ".defaultState", $"a state of the layer ({string.Join(", ", stateNames)}), found \"{layer.defaultState}\"");
            for (int si = 0; si < layer.states.Count; si++)
            {
                var problem = CheckTransitions(layer.states[si].transitions, $"{at}.states[{si}].transitions", stateNames, names);
                if (problem != null) return problem;
            }
            var any = CheckTransitions(layer.anyStateTransitions, at + ".anyStateTransitions", stateNames, names);
            if (any != null) return any;
        }
        return null;
    }

    static (string, string)? CheckTransitions(List<AnimatorStateTransition> list, string at, HashSet<string> states, Dictionary<string, AnimatorControllerParameterType> parameters)
    {
        for (int i = 0; i < (list?.Count ?? 0); i++)
        {
            var t = list[i];
            var tp = $"{at}[{i}]";
            if (t == null) return (tp, "a transition { \"to\": …, \"conditions\": […] }, found null");
            if (!states.Contains(t.to ?? "")) return (tp + ".to", $"a state of the layer ({string.Join(", ", states)}), found \"{t.to}\"");
            if ((t.conditions == null || t.conditions.Count == 0) && t.exitTime == null) return (tp, "a condition or an exit time (else it would fire every frame)");
            if (t.exitTime is { } e && !(e >= 0f && float.IsFinite(e))) return (tp + ".exitTime", $"a normalised time of 0 or more, found {e}");
            if (!(t.duration >= 0f) || !float.IsFinite(t.duration)) return (tp + ".duration", $"a duration of 0 or more, found {t.duration}");
            for (int k = 0; k < (t.conditions?.Count ?? 0); k++)
            {
                var cp = $"{tp}.conditions[{k}]";
                var error = Condition.Parse(t.conditions[k], out var name, out var mode, out _);
                if (error != null) return (cp, error);
                if (!parameters.TryGetValue(name, out var type)) return (cp, $"a parameter of the controller, found \"{name}\" in \"{t.conditions[k]}\"");
                bool fits = type switch
                {
                    AnimatorControllerParameterType.Bool => mode is ConditionMode.If or ConditionMode.IfNot,
                    AnimatorControllerParameterType.Trigger => mode == ConditionMode.If,
                    AnimatorControllerParameterType.Float => mode is ConditionMode.Greater or ConditionMode.Less,
                    _ => mode is not (ConditionMode.If or ConditionMode.IfNot),
                };
                if (!fits) return (cp, $"a test that fits the {type.ToString().ToLowerInvariant()} parameter \"{name}\" (bool: \"x\" / \"!x\", trigger: \"x\", float: > <, int: > < == !=), found \"{t.conditions[k]}\"");
            }
        }
        return null;
    }
}
