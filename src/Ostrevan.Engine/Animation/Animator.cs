/*
 * Plays key-frame clips on the bones below a scene object, driven by a controller's layers,
 * states, transitions and parameters. EnsureGraph compiles the assigned controller into a private
 * Graph in which names have become indices; most public calls go through it first, so a changed
 * controller is picked up on next use. Advance is the frame: it takes transitions, moves each
 * layer's time, lets Evaluate blend the layers and write the transforms, and then sends the
 * events. The runs array parallels graph.layers, the parameter arrays parallel graph.parameters,
 * and the pose buffers share the numbering of slots. BindBones hands out those slot numbers and
 * must run after a new graph is built and before poses are sampled.
 */
using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Game time: stands still at time scale 0.</summary>
    Normal,
    /// <summary>Real time: goes on while the game is paused.</summary>
    UnscaledTime,
}

/// <summary>The state a layer is in or, during a cross-fade, the state it is fading into.</summary>
public readonly struct AnimatorStateInfo
{
    public AnimatorStateInfo(string name, float length, float normalizedTime, bool loop = false, string layerName = "", float speed = 1f)
    {
        this.name = name ?? "";
        this.layerName = layerName ?? "";
        this.length = length;
        this.normalizedTime = normalizedTime;
        this.loop = loop;
        this.speed = speed;
    }

    /// <summary>
    /// These stay null in a default struct, which skips the constructor and is what the info
    /// getters return for no state; the properties turn null into "".
    /// </summary>
    readonly string name, layerName;

    /// <summary>The state's name; empty when there is no state (no controller, no such layer).</summary>
    public string Name => name ?? "";
    public string LayerName => layerName ?? "";
    /// <summary>Seconds one pass takes: the clip's length over the state's speed (0 for an empty state).</summary>
    public readonly float length;
    /// <summary>Passes played so far: 0.5 is half-way through the first; keeps counting past 1.</summary>
    public readonly float normalizedTime;
    public readonly bool loop;
    /// <summary>The state's speed times its speed parameter.</summary>
    public readonly float speed;

    /// <summary>True for the state's name or "Layer.State".</summary>
    public bool IsName(string name)
    {
        // An info without a state matches nothing, not even an empty name.
        if (name == null || Name.Length == 0) return false;
        if (string.Equals(Name, name, StringComparison.Ordinal)) return true;
        // Compares against "Layer.State" without building that string. For layer "Base" and state
        // "Run" the name must have 4 + 1 + 3 = 8 characters; checking the length first keeps the
        // index of the dot in range and stops prefix and suffix from overlapping.
        return name.Length == LayerName.Length + 1 + Name.Length && name.StartsWith(LayerName, StringComparison.Ordinal)
               && name[LayerName.Length] == '.' && name.EndsWith(Name, StringComparison.Ordinal);
    }

    public override string ToString() => $"{Name} ({normalizedTime:0.###} of {length:0.###} s)";
}

/// <summary>
/// Runs a controller on a scene object: parameters, layers of states, cross-fades and key-frame events, and
/// writes the bones' local poses every frame at the animation phase. While disabled it neither advances nor
/// fires events and keeps its state; <see cref="Rebind"/> starts it over.
/// <para>
/// During a cross-fade the layer's current state is the state it fades into: its state info, its events
/// (the state faded out fires none) and its length. A state left by Play or CrossFade never fires the
/// events it had not reached, and a jump into a state fires nothing for the time jumped over.
/// </para>
/// </summary>
public class Animator : Component
{
    /// <summary>
    /// Assigning takes effect at the next call that reaches EnsureGraph, which compares this field
    /// with the controller the graph was built from.
    /// </summary>
    public RuntimeAnimatorController runtimeAnimatorController;
    /// <summary>Multiplies the time every state and fade advances by.</summary>
    public float speed = 1f;
    /// <summary>
    /// Advance does not read this; it moves by the delta it is handed, so the clock is chosen by
    /// whoever calls it.
    /// </summary>
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    /// <summary>Whether key-frame events are sent.</summary>
    public bool fireEvents = true;

    // ---- what the controller comes to ----

    sealed class StateDef
    {
        public string name;
        public AnimationClip clip;
        public ClipData data;
        /// <summary>
        /// Finite and not negative: Build turns other values into 0, which makes the state stand
        /// still.
        /// </summary>
        public float speed;
        /// <summary>
        /// Index into floats of the parameter that multiplies speed; -1 when there is none.
        /// </summary>
        public int speedParameter = -1;
        public bool loop;
        /// <summary>
        /// Null only while Build runs, where null marks a state whose transitions are not resolved
        /// yet.
        /// </summary>
        public TransitionDef[] transitions;
        /// <summary>
        /// Parallel to data.tracks: the pose slot each track writes, or -1 when its bone was not
        /// found. BindBones fills it, so it is empty on a freshly built graph.
        /// </summary>
        public int[] slots = Array.Empty<int>();
        /// <summary>
        /// Seconds at speed 1; 0 for a state without clip data, which callers must check before
        /// dividing.
        /// </summary>
        public float ClipLength => data?.length ?? 0f;
    }

    sealed class TransitionDef
    {
        /// <summary>
        /// Index into the states of the same layer; a transition cannot leave its layer.
        /// </summary>
        public int to;
        public Condition[] conditions;
        /// <summary>
        /// Counted in passes of the clip, not seconds; null means the conditions alone decide.
        /// </summary>
        public float? exitTime;
        /// <summary>
        /// Seconds when fixedDuration is set, otherwise a fraction of the length of the state being
        /// left.
        /// </summary>
        public float duration;
        public bool fixedDuration;
    }

    sealed class LayerDef
    {
        public string name;
        public float weight;
        public AnimatorLayerBlendingMode blending;
        public StateDef[] states;
        public int defaultState;
        /// <summary>
        /// Transitions that may start from whichever state the layer is in; tried before the
        /// state's own.
        /// </summary>
        public TransitionDef[] any;

        public int IndexOf(string state)
        {
            for (int i = 0; i < states.Length; i++) if (states[i].name == state) return i;
            return -1;
        }
    }

    /// <summary>
    /// The compiled controller. Its indices hold only within one graph, so whatever is kept across
    /// a rebuild depends on both graphs numbering things alike.
    /// </summary>
    sealed class Graph
    {
        public AnimatorController source;
        public AnimatorControllerParameter[] parameters;
        public Dictionary<string, int> parameterIndex;
        public LayerDef[] layers;
    }

    /// <summary>Where a layer is: the state it plays (or fades into) and what it fades out of.</summary>
    sealed class LayerRun
    {
        /// <summary>
        /// -1 only until the first Jump, which EnsureGraph makes right after creating the run.
        /// </summary>
        public int state = -1;
        /// <summary>
        /// Seconds into the clip at speed 1, not wrapped for loops, so it also tells how many
        /// passes have played. A double keeps small frame steps exact after long play.
        /// </summary>
        public double time;
        /// <summary>
        /// The state was entered but has not advanced yet, so an event lying exactly at the start
        /// time is still due.
        /// </summary>
        public bool fresh;
        /// <summary>
        /// The state being faded out, which keeps playing on fromTime; -1 when there is none or
        /// when the fade starts from a snapshot.
        /// </summary>
        public int from = -1;
        public double fromTime;
        public bool fromSnapshot;
        public float fadeElapsed, fadeDuration;
        public float weight;
        /// <summary>
        /// Raised by every Jump and Fade. FireEvents compares it with evVersion to notice that a
        /// handler changed the state.
        /// </summary>
        public int version;
        // The event pass of this frame, delivered after the pose is written.
        public double evFrom, evTo;
        public bool evInclusive, evPending;
        public int evVersion;
        /// <summary>
        /// Indexed by slot. lastOut is what this layer produced last before its weight was applied;
        /// snapshot is a frozen copy of it that an interrupted fade starts from.
        /// </summary>
        public Vector4[] lastOut = Array.Empty<Vector4>(), snapshot = Array.Empty<Vector4>();
        public bool[] lastTouched = Array.Empty<bool>(), snapshotTouched = Array.Empty<bool>();
        /// <summary>
        /// False until Evaluate has filled lastOut for the present slots; BindBones clears it
        /// because new slots make the old values meaningless.
        /// </summary>
        public bool hasLastOut;

        public bool Fading => from >= 0 || fromSnapshot;
    }

    /// <summary>
    /// One animated property of one bone. Tracks with the same path and channel share a slot across
    /// clips and layers, which is how their values meet in blending.
    /// </summary>
    struct Slot
    {
        public Transform transform;
        public TrackChannel channel;
        /// <summary>
        /// The rest value: x, y, z with w = 0 for position and scale, the four quaternion
        /// components for rotation.
        /// </summary>
        public Vector4 bind;
    }

    /// <summary>
    /// Holds values for names the controller lacks, or for any name while there is no graph. It is
    /// a class so that the damped SetFloat can take references to its fields.
    /// </summary>
    sealed class Loose
    {
        public float f; public int i; public bool b; public float velocity;
    }

    Graph graph;
    /// <summary>
    /// Together with graphVersion this records what the graph was built from; EnsureGraph rebuilds
    /// when either no longer matches.
    /// </summary>
    RuntimeAnimatorController graphController;
    int graphVersion;
    /// <summary>
    /// Remembers that this controller gave no graph, so it is not tried again on each call until it
    /// or its version changes.
    /// </summary>
    bool graphFailed;
    LayerRun[] runs = Array.Empty<LayerRun>();
    float[] floats = Array.Empty<float>(), velocities = Array.Empty<float>();
    int[] ints = Array.Empty<int>();
    /// <summary>
    /// Holds bools and set triggers alike, at the parameter's own index.
    /// </summary>
    bool[] bools = Array.Empty<bool>();
    readonly Dictionary<string, Loose> loose = new(StringComparer.Ordinal);

    bool bonesDirty = true;
    Slot[] slots = Array.Empty<Slot>();
    /// <summary>
    /// Work buffers of one element per slot, reused each frame so that evaluating allocates nothing
    /// for them. acc gathers the layers from bottom to top.
    /// </summary>
    Vector4[] acc = Array.Empty<Vector4>(), sampleA = Array.Empty<Vector4>(), sampleB = Array.Empty<Vector4>();
    bool[] touchedA = Array.Empty<bool>(), touchedB = Array.Empty<bool>();
    /// <summary>
    /// The pose each bone had when it was first bound. It outlives BindBones, so looking the bones
    /// up again in mid-animation does not take an animated pose for the rest pose. Keys compare by
    /// reference.
    /// </summary>
    readonly Dictionary<Transform, (Vector3 p, Quaternion r, Vector3 s)> bindPoses = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Names and keys already warned about. Rebind does not clear them, so a message is not
    /// repeated after starting over.
    /// </summary>
    readonly HashSet<string> warned = new(StringComparer.Ordinal), missingReceivers = new(StringComparer.Ordinal),
        missingParameters = new(StringComparer.Ordinal), mistypedParameters = new(StringComparer.Ordinal), missingStates = new(StringComparer.Ordinal);
    AnimationSystem system;

    // ---- lifecycle ----

    protected internal override void OnEnable()
    {
        system = AnimationSystem.Of(Engine);
        system?.Register(this);
    }

    protected internal override void OnDisable()
    {
        system?.Unregister(this);
        system = null;
    }

    protected internal override void OnDestroy()
    {
        // Does nothing when OnDisable ran before, since that already set system to null.
        system?.Unregister(this);
        system = null;
    }

    // ---- parameters ----

    public bool HasParameter(string name) { EnsureGraph(); return graph != null && name != null && graph.parameterIndex.ContainsKey(name); }

    public int parameterCount { get { EnsureGraph(); return graph?.parameters.Length ?? 0; } }

    public void SetBool(string name, bool value)
    {
        // The setters share this pattern: an index writes the array, -1 writes the loose value,
        // and -2 matches neither branch, so a mistyped or null name changes nothing.
        int i = Param(name, AnimatorControllerParameterType.Bool);
        if (i >= 0) bools[i] = value;
        else if (i == -1) LooseOf(name).b = value;
    }

    public bool GetBool(string name)
    {
        int i = Param(name, AnimatorControllerParameterType.Bool, quiet: true);
        // Also reads a trigger, because Param lets a trigger pass where a bool is asked for.
        return i >= 0 ? bools[i] : i == -1 && loose.TryGetValue(name, out var l) && l.b;
    }

    public void SetFloat(string name, float value)
    {
        // Refused before the lookup, so the value set before stays in force.
        if (!float.IsFinite(value)) { WarnOnce("nan:" + name, $"SetFloat(\"{name}\", {value}): not a finite number; ignored"); return; }
        int i = Param(name, AnimatorControllerParameterType.Float);
        // The velocity is cleared too, so a damped call that follows starts from rest and not with
        // the speed of an earlier movement.
        if (i >= 0) { floats[i] = value; velocities[i] = 0f; }
        else if (i == -1) { var l = LooseOf(name); l.f = value; l.velocity = 0f; }
    }

    /// <summary>
    /// Moves the float toward value like a critically damped spring reaching it in about dampTime, one step of
    /// deltaTime per call; within 0.001 of the target it takes the target exactly.
    /// </summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        if (!float.IsFinite(value) || !float.IsFinite(dampTime) || !float.IsFinite(deltaTime))
        {
            WarnOnce("nan:" + name, $"SetFloat(\"{name}\", {value}, {dampTime}, {deltaTime}): not finite numbers; ignored");
            return;
        }
        int i = Param(name, AnimatorControllerParameterType.Float);
        if (i == -2) return;
        // References into the stored value and its velocity, so the writes below need no second
        // lookup. Nothing between here and those writes may call EnsureGraph, which can replace
        // the arrays.
        ref float current = ref i >= 0 ? ref floats[i] : ref LooseOf(name).f;
        ref float velocity = ref i >= 0 ? ref velocities[i] : ref LooseOf(name).velocity;
        if (dampTime <= 0f) { current = value; velocity = 0f; return; }
        // With a deltaTime of 0 or less the value does not move, though the snap below still
        // applies.
        if (deltaTime > 0f) current = MathUtil.SmoothDamp(current, value, ref velocity, dampTime, deltaTime);
        // Ends the approach, which would otherwise only creep closer: 0.9995 on the way to 1
        // becomes 1.
        if (MathF.Abs(current - value) < 0.001f) { current = value; velocity = 0f; }
    }

    public float GetFloat(string name)
    {
        int i = Param(name, AnimatorControllerParameterType.Float, quiet: true);
        return i >= 0 ? floats[i] : i == -1 && loose.TryGetValue(name, out var l) ? l.f : 0f;
    }

    public void SetInteger(string name, int value)
    {
        int i = Param(name, AnimatorControllerParameterType.Int);
        if (i >= 0) ints[i] = value;
        else if (i == -1) LooseOf(name).i = value;
    }

    public int GetInteger(string name)
    {
        int i = Param(name, AnimatorControllerParameterType.Int, quiet: true);
        return i >= 0 ? ints[i] : i == -1 && loose.TryGetValue(name, out var l) ? l.i : 0;
    }

    /// <summary>Sets a trigger; it stays set until a transition uses it or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name)
    {
        // A trigger is a bool that TryList clears when a transition uses it. One set during a fade
        // stays set and is looked at once the fade is over.
        int i = Param(name, AnimatorControllerParameterType.Trigger);
        if (i >= 0) bools[i] = true;
        else if (i == -1) LooseOf(name).b = true;
    }

    public void ResetTrigger(string name)
    {
        int i = Param(name, AnimatorControllerParameterType.Trigger);
        if (i >= 0) bools[i] = false;
        else if (i == -1) LooseOf(name).b = false;
    }

    /// <summary>
    /// The parameter's index; -1 when the controller has none of that name (kept aside, warned once while a
    /// controller is set), -2 when it has one of another type (warned once, ignored).
    /// </summary>
    int Param(string name, AnimatorControllerParameterType type, bool quiet = false)
    {
        // -2 and not -1, because -1 leads callers to the loose dictionary, which does not accept a
        // null key.
        if (name == null) return -2;
        EnsureGraph();
        if (graph == null) return -1;
        if (!graph.parameterIndex.TryGetValue(name, out int i))
        {
            // Checked before the message is built: game code may set a missing parameter every frame.
            if (!quiet && missingParameters.Add(name)) Warn($"the controller \"{graph.source.name}\" has no parameter \"{name}\"");
            return -1;
        }
        var actual = graph.parameters[i].type;
        // The leniency goes one way: bool calls work on a trigger, but SetTrigger on a bool
        // parameter gives -2 and is ignored.
        bool fits = actual == type || (type == AnimatorControllerParameterType.Bool && actual == AnimatorControllerParameterType.Trigger);
        if (!fits)
        {
            // Reported even for quiet reads, unlike a missing name.
            if (mistypedParameters.Add(name))
                Warn($"parameter \"{name}\" of \"{graph.source.name}\" is a {actual.ToString().ToLowerInvariant()}, not a {type.ToString().ToLowerInvariant()}; ignored");
            return -2;
        }
        return i;
    }

    Loose LooseOf(string name)
    {
        if (!loose.TryGetValue(name, out var l)) loose[name] = l = new Loose();
        return l;
    }

    // ---- states ----

    public int layerCount { get { EnsureGraph(); return graph?.layers.Length ?? 0; } }

    public string GetLayerName(int layer) { EnsureGraph(); return graph != null && layer >= 0 && layer < graph.layers.Length ? graph.layers[layer].name : ""; }

    public int GetLayerIndex(string layerName)
    {
        EnsureGraph();
        if (graph == null) return -1;
        for (int i = 0; i < graph.layers.Length; i++) if (graph.layers[i].name == layerName) return i;
        return -1;
    }

    /// <summary>
    /// The weight as stored; for layer 0 Evaluate uses 1 whatever is stored.
    /// </summary>
    public float GetLayerWeight(int layer) { EnsureGraph(); return layer >= 0 && layer < runs.Length ? runs[layer].weight : 0f; }

    public void SetLayerWeight(int layer, float weight)
    {
        EnsureGraph();
        if (layer >= 0 && layer < runs.Length && float.IsFinite(weight)) runs[layer].weight = Math.Clamp(weight, 0f, 1f);
    }

    /// <summary>Whether a layer (or, with -1, any layer) has a state of that name.</summary>
    public bool HasState(string stateName, int layer = -1) => FindState(stateName, layer, quiet: true, out _, out _);

    /// <summary>Jumps to the state at once, at the given normalised time; nothing fires for the time jumped over.</summary>
    public virtual void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (!FindState(stateName, layer, false, out int li, out int si)) return;
        var s = graph.layers[li].states[si];
        // Turns passes into clip seconds: 0.5 on a 2 s clip starts at 1.0. Negative and non-finite
        // times start at 0.
        Jump(li, si, float.IsFinite(normalizedTime) ? Math.Max(0f, normalizedTime) * s.ClipLength : 0f);
    }

    /// <summary>Plays the state from its start at once with no fade (a named shorthand).</summary>
    public void PlayInFixedTime(string stateName, int layer = -1, float fixedTime = 0f)
    {
        if (!FindState(stateName, layer, false, out int li, out int si)) return;
        // fixedTime counts seconds as played, so the state's speed turns it into clip seconds: 0.5
        // s at speed 2 starts 1 s into the clip.
        Jump(li, si, float.IsFinite(fixedTime) ? Math.Max(0f, fixedTime) * StateSpeed(graph.layers[li].states[si]) : 0f);
    }

    /// <summary>
    /// Fades into the state (from its start, or from normalizedTimeOffset) over a fraction of the length of the
    /// state the layer is in now. The target is the current state from this call on; 0 jumps at once.
    /// </summary>
    public virtual void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        if (!FindState(stateName, layer, false, out int li, out int si)) return;
        var run = runs[li];
        // Measured on the state left, speed included: a 2 s clip at speed 2 lasts 1 s, so a
        // duration of 0.25 fades for 0.25 s. If the layer is fading, this is the state it was
        // fading into. A state without a clip gives 0, and Fade then jumps.
        float sourceLength = run.state >= 0 ? StateLength(graph.layers[li].states[run.state]) : 0f;
        float duration = float.IsFinite(normalizedTransitionDuration) ? Math.Max(0f, normalizedTransitionDuration) * sourceLength : 0f;
        var target = graph.layers[li].states[si];
        Fade(li, si, duration, float.IsFinite(normalizedTimeOffset) ? Math.Max(0f, normalizedTimeOffset) * target.ClipLength : 0f);
    }

    /// <summary>Fades into the state over a number of seconds (of this animator's time). 0 jumps at once.</summary>
    public virtual void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f)
    {
        if (!FindState(stateName, layer, false, out int li, out int si)) return;
        var target = graph.layers[li].states[si];
        // The fade time is taken as seconds, while the offset is scaled by the target's speed as
        // in PlayInFixedTime.
        Fade(li, si, float.IsFinite(fixedTransitionDuration) ? Math.Max(0f, fixedTransitionDuration) : 0f,
            float.IsFinite(fixedTimeOffset) ? Math.Max(0f, fixedTimeOffset) * StateSpeed(target) : 0f);
    }

    /// <summary>The layer's state, or during a cross-fade the state it fades into; empty when there is no controller or layer.</summary>
    public virtual AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        EnsureGraph();
        if (graph == null || layer < 0 || layer >= runs.Length || runs[layer].state < 0) return default;
        return Info(layer, runs[layer].state, runs[layer].time);
    }

    /// <summary>During a cross-fade the state faded into (the same as the current one); empty otherwise.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        EnsureGraph();
        if (graph == null || layer < 0 || layer >= runs.Length || !runs[layer].Fading) return default;
        return Info(layer, runs[layer].state, runs[layer].time);
    }

    public bool IsInTransition(int layer)
    {
        EnsureGraph();
        return graph != null && layer >= 0 && layer < runs.Length && runs[layer].Fading;
    }

    AnimatorStateInfo Info(int layer, int state, double time)
    {
        var s = graph.layers[layer].states[state];
        float clipLength = s.ClipLength;
        // A state without a clip counts as having finished one pass, so code waiting for 1 does
        // not wait for ever.
        float normalized = clipLength > 0f ? (float)(time / clipLength) : 1f;
        return new AnimatorStateInfo(s.name, StateLength(s), normalized, s.loop, graph.layers[layer].name, StateSpeed(s));
    }

    float StateSpeed(StateDef s)
    {
        float v = s.speed;
        if (s.speedParameter >= 0) v *= floats[s.speedParameter];
        // Negative and non-finite products become 0, so states do not run backwards: speed 1.5
        // with parameter 2 gives 3, with parameter -1 it gives 0.
        return float.IsFinite(v) && v > 0f ? v : 0f;
    }

    /// <summary>Seconds of one pass; the clip's own length when the state stands still.</summary>
    float StateLength(StateDef s)
    {
        float v = StateSpeed(s);
        // The threshold keeps a state that almost stands still from getting an enormous length,
        // and one at speed 0 from dividing by zero.
        return v > 1e-6f ? s.ClipLength / v : s.ClipLength;
    }

    bool FindState(string stateName, int layer, bool quiet, out int li, out int si)
    {
        li = si = -1;
        EnsureGraph();
        if (graph == null)
        {
            if (!quiet) WarnOnce("nocontroller", runtimeAnimatorController == null ? "it has no controller; states cannot play" : $"controller \"{runtimeAnimatorController.name}\" has no layers to play");
            return false;
        }
        if (stateName == null) return false;
        if (layer >= graph.layers.Length || layer < -1)
        {
            if (!quiet) WarnOnce($"layer:{layer}", $"no layer {layer} (it has {graph.layers.Length})");
            return false;
        }
        // Layer -1 searches from layer 0 up and the first layer with the name wins; layer 2 runs
        // the loop just once, for l = 2.
        for (int l = layer < 0 ? 0 : layer; l < (layer < 0 ? graph.layers.Length : layer + 1); l++)
        {
            int s = graph.layers[l].IndexOf(stateName);
            if (s >= 0) { li = l; si = s; return true; }
        }
        // Keyed by the state's name alone, so the same name missing on a second layer gives no
        // second warning.
        if (!quiet && missingStates.Add(stateName)) Warn($"no state \"{stateName}\" in {(layer < 0 ? "any layer" : $"layer {layer}")} of \"{graph.source.name}\"");
        return false;
    }

    /// <summary>
    /// Enters a state with no fade and drops a fade under way. The time is in clip seconds, and the
    /// caller must have checked both indices.
    /// </summary>
    void Jump(int layer, int state, double time)
    {
        var run = runs[layer];
        run.state = state;
        run.time = time;
        run.fresh = true;
        run.from = -1;
        run.fromSnapshot = false;
        run.fadeElapsed = run.fadeDuration = 0f;
        run.version++;
    }

    void Fade(int layer, int state, float duration, double time)
    {
        var run = runs[layer];
        // Without a duration or a state to come from there is nothing to fade.
        if (duration <= 0f || run.state < 0) { Jump(layer, state, time); return; }
        if (run.Fading)
        {
            // Interrupted: fade out of the pose the layer showed last, so nothing pops.
            if (run.hasLastOut)
            {
                // Copied and not shared, because Evaluate overwrites lastOut while it reads the
                // snapshot. Before any pose exists, the state the layer was fading into becomes
                // the source instead.
                Array.Copy(run.lastOut, run.snapshot, run.lastOut.Length);
                Array.Copy(run.lastTouched, run.snapshotTouched, run.lastTouched.Length);
                run.fromSnapshot = true;
                run.from = -1;
            }
            else { run.from = run.state; run.fromTime = run.time; run.fromSnapshot = false; }
        }
        else
        {
            // The state left goes on playing during the fade: Advance moves fromTime along with
            // time.
            run.from = run.state;
            run.fromTime = run.time;
            run.fromSnapshot = false;
        }
        run.state = state;
        run.time = time;
        run.fresh = true;
        run.fadeElapsed = 0f;
        run.fadeDuration = duration;
        run.version++;
    }

    /// <summary>
    /// Starts over: bones back to their bind pose, parameters to their defaults, every layer in its default
    /// state at time 0, bones looked up again (so parts made since are found).
    /// </summary>
    public virtual void Rebind()
    {
        // Bones go back to rest before anything else; bones destroyed since they were bound are
        // passed over.
        foreach (var (t, pose) in bindPoses)
        {
            if (t.SceneObject.IsDestroyed) continue;
            t.LocalPosition = pose.p;
            t.LocalRotation = pose.r;
            t.LocalScale = pose.s;
        }
        var stale = new List<Transform>();
        // Entries of destroyed bones are dropped so that the dictionary does not keep them in
        // memory.
        foreach (var t in bindPoses.Keys) if (t.SceneObject.IsDestroyed) stale.Add(t);
        foreach (var t in stale) bindPoses.Remove(t);
        // With graph null, EnsureGraph sees no old graph and so takes the full reset, not the path
        // that keeps playing.
        graphController = null;
        graph = null;
        graphFailed = false;
        loose.Clear();
        EnsureGraph();
        // Needed here as well: without a controller EnsureGraph returns early and does not set it.
        bonesDirty = true;
    }

    /// <summary>Looks the bones up again at the next evaluation, keeping the state (a figure rebuilt its parts).</summary>
    public void RebindBones() => bonesDirty = true;

    /// <summary>Advances by deltaTime seconds now (times <see cref="speed"/>), as the frame does, events included; nothing while disabled.</summary>
    public void Update(float deltaTime)
    {
        if (IsActiveAndEnabled) Advance(deltaTime);
    }

    // ---- the controller ----

    void EnsureGraph()
    {
        var c = runtimeAnimatorController;
        // The cheap exit for calls where nothing changed: same controller, same version sum, and
        // an outcome already known, be it a graph, a failure or no controller.
        if (ReferenceEquals(c, graphController) && (graph != null || graphFailed || c == null) && (c == null || ChainVersion(c) == graphVersion)) return;
        var old = graph;
        graphController = c;
        graphVersion = c == null ? 0 : ChainVersion(c);
        graphFailed = false;
        bonesDirty = true;
        if (c == null) { graph = null; runs = Array.Empty<LayerRun>(); return; }
        var source = c.Source;
        if (source == null || source.layers == null || source.layers.Count == 0)
        {
            WarnOnce("badcontroller:" + c.name, $"controller \"{c.name}\" has no layers (or its override sets loop); nothing plays");
            graph = null;
            // Stops later calls from trying again and keeps FindState's message about missing
            // layers apart from having no controller.
            graphFailed = true;
            runs = Array.Empty<LayerRun>();
            return;
        }
        graph = Build(c, source);
        // Reads the graph field, so it has to come after the assignment above.
        PrepareReceivers();
        // On this path runs and parameter values are kept as they are. They are plain indices, so
        // it depends on both graphs numbering states and parameters alike; only the bones are
        // bound anew, through bonesDirty.
        if (old != null && ReferenceEquals(old.source, source) && old.layers.Length == graph.layers.Length && old.parameters.Length == graph.parameters.Length)
            return; // an override set of the same controller: same states and parameters, other clips; keep playing
        ResetParameters();
        // New run objects, not reset ones: FireEvents compares references to notice that a handler
        // caused this.
        runs = new LayerRun[graph.layers.Length];
        for (int i = 0; i < runs.Length; i++)
        {
            runs[i] = new LayerRun { weight = graph.layers[i].weight };
            Jump(i, graph.layers[i].defaultState, 0.0);
        }
    }

    /// <summary>The sum of the versions along an override chain (changes when any set in it changes).</summary>
    static int ChainVersion(RuntimeAnimatorController c)
    {
        int v = 0;
        // The depth limit ends the walk if override sets refer to each other in a circle. An
        // override at version 2 over a controller at version 5 gives 7; changing the override
        // makes it 8.
        for (int depth = 0; depth < 16 && c != null; depth++)
        {
            v += c.Version;
            c = (c as AnimatorOverrideController)?.runtimeAnimatorController;
        }
        return v;
    }

    void ResetParameters()
    {
        int n = graph.parameters.Length;
        // Each array has room for all parameters, whatever their type, so one index fits all four.
        floats = new float[n]; velocities = new float[n]; ints = new int[n]; bools = new bool[n];
        for (int i = 0; i < n; i++)
        {
            var p = graph.parameters[i];
            floats[i] = p.defaultFloat;
            ints[i] = p.defaultInt;
            // Triggers start unset, even if their default says otherwise.
            bools[i] = p.type == AnimatorControllerParameterType.Bool && p.defaultBool;
        }
    }

    Graph Build(RuntimeAnimatorController controller, AnimatorController source)
    {
        var g = new Graph { source = source };
        var ps = new List<AnimatorControllerParameter>();
        g.parameterIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var p in source.parameters ?? new())
        {
            // Unnamed parameters are skipped and the first of a repeated name wins, so indices
            // count kept parameters and not list positions.
            if (p == null || string.IsNullOrEmpty(p.name) || g.parameterIndex.ContainsKey(p.name)) continue;
            g.parameterIndex[p.name] = ps.Count;
            ps.Add(p);
        }
        g.parameters = ps.ToArray();
        var layers = new List<LayerDef>();
        foreach (var l in source.layers)
        {
            if (l?.states == null) continue;
            var states = new List<StateDef>();
            foreach (var s in l.states)
            {
                // As with parameters, the first state of a name wins and nameless ones are left
                // out.
                if (s == null || s.Name.Length == 0 || states.Exists(x => x.name == s.Name)) continue;
                // Asked of the assigned controller and not of source, so that an override set can
                // put its own clip in place.
                var clip = controller.Resolve(s.clip);
                // A speed parameter that does not exist or is not a float leaves the index at -1,
                // and the state then runs at its plain speed. The loop setting follows the clip
                // only when the state asks for that.
                states.Add(new StateDef
                {
                    name = s.Name,
                    clip = clip,
                    data = clip?.Prepared(m => Engine?.Log.Warning($"Animator on '{SceneObject?.Path}': {m}")),
                    speed = float.IsFinite(s.speed) && s.speed > 0f ? s.speed : 0f,
                    speedParameter = !string.IsNullOrEmpty(s.speedParameter) && g.parameterIndex.TryGetValue(s.speedParameter, out var sp) && g.parameters[sp].type == AnimatorControllerParameterType.Float ? sp : -1,
                    loop = s.loop == AnimatorStateLoop.Loop || (s.loop == AnimatorStateLoop.Clip && clip != null && clip.loop),
                });
            }
            // Dropped layers move the later ones down: if the first source layer has no usable
            // state, the second becomes layer 0, the base layer.
            if (states.Count == 0) continue;
            var def = new LayerDef
            {
                name = l.name ?? "",
                weight = float.IsFinite(l.weight) ? Math.Clamp(l.weight, 0f, 1f) : 1f,
                blending = l.blending,
                states = states.ToArray(),
            };
            // A default state that is not found gives -1, which Max turns into the first state.
            def.defaultState = Math.Max(0, string.IsNullOrEmpty(l.defaultState) ? 0 : def.IndexOf(l.defaultState));
            // A second pass, because a transition may lead to a state further down the list, and
            // IndexOf needs the full array.
            foreach (var s in l.states)
            {
                if (s == null) continue;
                int at = def.IndexOf(s.Name);
                // The null test gives a repeated name the transitions of its first entry, matching
                // the state that was kept.
                if (at >= 0 && def.states[at].transitions == null) def.states[at].transitions = Transitions(s.transitions, def, g);
            }
            foreach (var s in def.states) s.transitions ??= Array.Empty<TransitionDef>();
            def.any = Transitions(l.anyStateTransitions, def, g);
            layers.Add(def);
        }
        g.layers = layers.ToArray();
        return g;
    }

    /// <summary>
    /// Turns state and parameter names into indices, so the frame code compares no strings. Order
    /// is kept, since TryList takes the first transition that fits.
    /// </summary>
    TransitionDef[] Transitions(List<AnimatorStateTransition> list, LayerDef layer, Graph g)
    {
        var result = new List<TransitionDef>();
        foreach (var t in list ?? new())
        {
            if (t == null) continue;
            int to = layer.IndexOf(t.to ?? "");
            if (to < 0) { WarnOnce("to:" + t.to, $"a transition goes to \"{t.to}\", which layer \"{layer.name}\" has not; left out"); continue; }
            var conditions = new List<Condition>();
            bool ok = true;
            foreach (var text in t.conditions ?? new())
            {
                var error = Condition.Parse(text, out var name, out var mode, out var threshold);
                if (error != null || !g.parameterIndex.TryGetValue(name, out int p))
                {
                    // One unusable condition drops the whole transition; keeping the others would
                    // let it happen more easily than written.
                    WarnOnce("cond:" + text, $"transition condition \"{text}\" cannot be used ({error ?? "no such parameter"}); the transition is left out");
                    ok = false;
                    break;
                }
                conditions.Add(new Condition(p, mode, threshold));
            }
            // With neither a condition nor an exit time, it would be taken as soon as the state
            // was entered.
            if (!ok || (conditions.Count == 0 && t.exitTime == null)) continue;
            result.Add(new TransitionDef
            {
                to = to,
                conditions = conditions.ToArray(),
                exitTime = t.exitTime is { } e && float.IsFinite(e) ? Math.Max(0f, e) : null,
                duration = float.IsFinite(t.duration) ? Math.Max(0f, t.duration) : 0f,
                fixedDuration = t.fixedDuration,
            });
        }
        return result.ToArray();
    }

    // ---- the frame ----

    internal void Advance(float deltaTime)
    {
        EnsureGraph();
        if (graph == null) return;
        if (bonesDirty) BindBones();
        // Time only runs forward: a negative or non-finite delta or speed gives 0. The rest still
        // runs then, so transitions are tried and the pose is written.
        float dt = float.IsFinite(deltaTime) && deltaTime > 0f ? deltaTime * (float.IsFinite(speed) && speed > 0f ? speed : 0f) : 0f;

        for (int li = 0; li < runs.Length; li++)
        {
            var run = runs[li];
            var layer = graph.layers[li];
            // A running fade is not interrupted by transitions, only by Play or CrossFade calls.
            if (!run.Fading) TryTransitions(li);
            // Read after the transitions, which may have changed run.state.
            var s = layer.states[run.state];
            if (run.from >= 0) run.fromTime += dt * StateSpeed(layer.states[run.from]);
            if (run.Fading)
            {
                run.fadeElapsed += dt;
                // Cleared before Evaluate, so the frame that completes the fade already shows the
                // target alone.
                if (run.fadeElapsed >= run.fadeDuration) { run.from = -1; run.fromSnapshot = false; }
            }
            double step = dt * StateSpeed(s);
            // The time covered is noted here and its events are sent after the pose is written, so
            // handlers see this frame's pose and cannot change the runs while this loop uses them.
            run.evFrom = run.time;
            run.evTo = run.time + step;
            run.evInclusive = run.fresh;
            run.evVersion = run.version;
            run.evPending = dt > 0f && s.data != null && s.data.events.Length > 0;
            run.time += step;
            // A step of 0 leaves it set, so the first step that moves still includes events at the
            // start time.
            if (dt > 0f) run.fresh = false;
        }

        Evaluate();

        if (!fireEvents) return;
        // The bounds are read again on each round, because a handler may have replaced the
        // controller.
        for (int li = 0; li < runs.Length && li < (graph?.layers.Length ?? 0); li++)
        {
            var run = runs[li];
            if (!run.evPending) continue;
            run.evPending = false;
            FireEvents(li, run);
            // A handler that disabled or destroyed the animator also silences the layers after
            // this one.
            if (!IsActiveAndEnabled || graph == null) return;
        }
    }

    void TryTransitions(int li)
    {
        var layer = graph.layers[li];
        var run = runs[li];
        var s = layer.states[run.state];
        if (TryList(layer.any, li, s, any: true)) return;
        TryList(s.transitions, li, s, any: false);
    }

    bool TryList(TransitionDef[] list, int li, StateDef s, bool any)
    {
        var run = runs[li];
        foreach (var t in list)
        {
            // Without this, a condition that stays true would restart the current state over and
            // over.
            if (any && t.to == run.state) continue;
            if (t.exitTime is { } exit)
            {
                float clipLength = s.ClipLength;
                // Passes played so far; a state without a clip counts as having played one, so an
                // exit time up to 1 is reached at once.
                double n = clipLength > 0f ? run.time / clipLength : 1.0;
                // On a loop an exit time below 1 is tested within each pass: 0.75 is reached at n
                // = 3.8 but not at 4.1. From 1 on, or without a loop, it counts all passes, so 2
                // means after the second.
                bool reached = s.loop && exit < 1f ? n - Math.Floor(n) >= exit : n >= exit;
                if (!reached) continue;
            }
            bool holds = true;
            foreach (var c in t.conditions)
                if (!Holds(c)) { holds = false; break; }
            if (!holds) continue;
            // Triggers are used up only once the whole transition fits; one that fails on another
            // condition leaves them set.
            foreach (var c in t.conditions)
                if (graph.parameters[c.parameter].type == AnimatorControllerParameterType.Trigger) bools[c.parameter] = false;
            // As a fraction, 0.25 of a state lasting 2 s gives a fade of 0.5 s.
            float duration = t.fixedDuration ? t.duration : t.duration * StateLength(s);
            Fade(li, t.to, duration, 0.0);
            return true;
        }
        return false;
    }

    bool Holds(Condition c)
    {
        var type = graph.parameters[c.parameter].type;
        switch (type)
        {
            case AnimatorControllerParameterType.Bool:
            case AnimatorControllerParameterType.Trigger:
                // Modes other than IfNot all test for true.
                return c.mode == ConditionMode.IfNot ? !bools[c.parameter] : bools[c.parameter];
            case AnimatorControllerParameterType.Float:
                float f = floats[c.parameter];
                // Floats know only Greater and Less; other modes do not hold.
                return c.mode == ConditionMode.Greater ? f > c.threshold : c.mode == ConditionMode.Less && f < c.threshold;
            default:
                int i = ints[c.parameter];
                // Greater and Less compare with the threshold as written, the equality modes with
                // it rounded: for 2.5, 3 is greater, and Equals matches 2 because MathF.Round goes
                // to the even neighbour.
                return c.mode switch
                {
                    ConditionMode.Greater => i > c.threshold,
                    ConditionMode.Less => i < c.threshold,
                    ConditionMode.Equals => i == (int)MathF.Round(c.threshold),
                    ConditionMode.NotEqual => i != (int)MathF.Round(c.threshold),
                    _ => false,
                };
        }
    }

    /// <summary>
    /// Sends the events with evFrom &lt; time &lt;= evTo. Advance calls it only when evPending is
    /// set, which ensures clip data with events.
    /// </summary>
    void FireEvents(int li, LayerRun run)
    {
        var s = graph.layers[li].states[run.state];
        var events = s.data.events;
        double len = s.data.length;
        double from = run.evFrom, to = run.evTo;
        // Loop time is not wrapped, so events are placed pass by pass. On a 1 s clip, going from
        // 0.9 to 1.2 covers passes 0 and 1: an event at 0.95 fires in the first, one at 0.1 fires
        // as 1.1 in the second.
        int firstPass = s.loop ? (int)Math.Floor(from / len) : 0;
        int lastPass = s.loop ? (int)Math.Floor(to / len) : 0;
        // A long frame on a short loop: the last few passes are enough.
        if (lastPass - firstPass > 8) firstPass = lastPass - 8;
        // With the limit above at most nine passes are walked: 2 to 20 becomes 12 to 20.
        for (int pass = firstPass; pass <= lastPass; pass++)
        {
            double start = pass * len;
            foreach (var e in events)
            {
                double at = start + e.time;
                // An event exactly at from was sent by the frame that ended there, so it counts
                // only when the state has just been entered.
                bool after = at > from || (run.evInclusive && at >= from);
                if (!after || at > to) continue;
                if (!Send(s.clip, e) && missingReceivers.Add(e.functionName))
                    Warn($"no component of the object has a method \"{e.functionName}\" for the event of clip \"{s.clip?.name}\"");
                // A handler that jumped, cross-faded, switched the controller or disabled us ends this pass.
                if (graph == null || li >= runs.Length || runs[li] != run || run.version != run.evVersion || !IsActiveAndEnabled) return;
            }
        }
    }

    /// <summary>
    /// Looks up now the methods every event of the controller's clips names, on the components the object has: the
    /// first event of a name is then no slower, and allocates no more, than the ones after it.
    /// </summary>
    void PrepareReceivers()
    {
        // Not installing the module here: a graph is also built by reading a parameter.
        var receivers = (system ?? Engine?.GetService<AnimationSystem>())?.Receivers;
        // Runs also when a graph is built before the object is in use, so each of these may be
        // null; the lookup is then left to the first event.
        if (receivers == null || graph == null || SceneObject == null) return;
        foreach (var layer in graph.layers)
            foreach (var s in layer.states)
                if (s.data != null)
                    foreach (var e in s.data.events) receivers.Prepare(SceneObject, e.functionName);
    }

    bool Send(AnimationClip clip, AnimationEvent e)
    {
        var receivers = (system ?? AnimationSystem.Of(Engine))?.Receivers;
        // Without a receiver table this counts as delivered, so FireEvents does not warn about a
        // missing method.
        return receivers == null || receivers.Send(this, clip, e);
    }

    // ---- bones and poses ----

    void BindBones()
    {
        bonesDirty = false;
        // Maps path and channel to a slot over all layers and states, so a bone animated by
        // several clips is looked up once per channel.
        var index = new Dictionary<(string, TrackChannel), int>();
        var list = new List<Slot>();
        var root = Transform;
        foreach (var layer in graph.layers)
            foreach (var s in layer.states)
            {
                var tracks = s.data?.tracks ?? Array.Empty<Track>();
                s.slots = new int[tracks.Length];
                for (int k = 0; k < tracks.Length; k++)
                {
                    var tr = tracks[k];
                    if (index.TryGetValue((tr.path, tr.channel), out int at)) { s.slots[k] = at; continue; }
                    // An empty path means the animator's own object.
                    var bone = tr.path.Length == 0 ? root : root?.Find(tr.path);
                    if (bone == null)
                    {
                        WarnOnce("bone:" + tr.path, $"clip \"{s.clip?.name}\" animates \"{tr.path}\", which is not below the object; that curve is skipped");
                        s.slots[k] = -1;
                        // The miss is remembered too, so other clips with the same track do not
                        // search again.
                        index[(tr.path, tr.channel)] = -1;
                        continue;
                    }
                    // Taken at the first binding, before the animator has written to the bone;
                    // later bindings reuse it.
                    if (!bindPoses.TryGetValue(bone, out var pose))
                        bindPoses[bone] = pose = (bone.LocalPosition, bone.LocalRotation, bone.LocalScale);
                    var bind = tr.channel switch
                    {
                        TrackChannel.Position => new Vector4(pose.p, 0f),
                        TrackChannel.Rotation => new Vector4(pose.r.X, pose.r.Y, pose.r.Z, pose.r.W),
                        _ => new Vector4(pose.s, 0f),
                    };
                    index[(tr.path, tr.channel)] = list.Count;
                    s.slots[k] = list.Count;
                    list.Add(new Slot { transform = bone, channel = tr.channel, bind = bind });
                }
            }
        slots = list.ToArray();
        int n = slots.Length;
        acc = new Vector4[n]; sampleA = new Vector4[n]; sampleB = new Vector4[n];
        touchedA = new bool[n]; touchedB = new bool[n];
        foreach (var run in runs)
        {
            // Sized like slots, which Evaluate and the snapshot copy in Fade rely on.
            run.lastOut = new Vector4[n]; run.snapshot = new Vector4[n];
            run.lastTouched = new bool[n]; run.snapshotTouched = new bool[n];
            run.hasLastOut = false;
            // A snapshot of the old bones means nothing now.
            if (run.fromSnapshot) { run.fromSnapshot = false; run.fadeElapsed = run.fadeDuration = 0f; }
        }
    }

    void Evaluate()
    {
        int n = slots.Length;
        if (n == 0) return;
        // Starting from rest means a property that no layer animates this frame returns to its
        // bind value and does not keep the last one.
        for (int i = 0; i < n; i++) acc[i] = slots[i].bind;
        for (int li = 0; li < runs.Length; li++)
        {
            var run = runs[li];
            var layer = graph.layers[li];
            // The base layer has nothing below it to mix with, so it counts in full.
            float w = li == 0 ? 1f : run.weight;
            Array.Clear(touchedA);
            Array.Clear(touchedB);
            var main = layer.states[run.state];
            Sample(main, run.time, sampleA, touchedA);
            float a = 1f;
            bool fading = run.Fading && run.fadeDuration > 0f;
            bool[] tb = touchedB;
            Vector4[] vb = sampleB;
            if (fading)
            {
                a = Math.Clamp(run.fadeElapsed / run.fadeDuration, 0f, 1f);
                if (run.fromSnapshot) { vb = run.snapshot; tb = run.snapshotTouched; }
                else Sample(layer.states[run.from], run.fromTime, sampleB, touchedB);
            }
            // The first layer is treated as replacing, whatever its setting, since there is no
            // pose to add to.
            bool additive = layer.blending == AnimatorLayerBlendingMode.Additive && li > 0;
            for (int i = 0; i < n; i++)
            {
                bool inA = touchedA[i], inB = fading && tb[i];
                if (!inA && !inB) { run.lastTouched[i] = false; continue; }
                var ch = slots[i].channel;
                // Stands in for a side of the fade that does not animate this property: the bind
                // value on an additive layer, which adds nothing, and otherwise the result of the
                // layers below. A property only the old state moves thus glides back.
                var under = additive ? slots[i].bind : acc[i];
                var v = inA ? sampleA[i] : under;
                if (fading) v = Blend(ch, inB ? vb[i] : under, v, a);
                // Stored before the weight is applied, because a fade from the snapshot has the
                // weight applied again below.
                run.lastOut[i] = v;
                run.lastTouched[i] = true;
                acc[i] = additive ? AddDelta(ch, acc[i], v, slots[i].bind, w) : Blend(ch, acc[i], v, w);
            }
            run.hasLastOut = true;
        }
        for (int i = 0; i < n; i++)
        {
            var t = slots[i].transform;
            // A bone can be destroyed between two bindings; its slot stays and is passed over.
            if (t.SceneObject.IsDestroyed) continue;
            var v = acc[i];
            switch (slots[i].channel)
            {
                case TrackChannel.Position:
                    var p = new Vector3(v.X, v.Y, v.Z);
                    // Written only on a change, so a bone at rest is not assigned each frame.
                    if (t.LocalPosition != p) t.LocalPosition = p;
                    break;
                case TrackChannel.Rotation:
                    // Sampled keys need not have unit length, and a rotation must.
                    var q = Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W));
                    if (t.LocalRotation != q) t.LocalRotation = q;
                    break;
                default:
                    var s = new Vector3(v.X, v.Y, v.Z);
                    if (t.LocalScale != s) t.LocalScale = s;
                    break;
            }
        }
    }

    void Sample(StateDef s, double time, Vector4[] into, bool[] touched)
    {
        var data = s.data;
        if (data == null || data.tracks.Length == 0) return;
        double len = data.length;
        // Loops wrap: 5 s into a 2 s clip samples at 5 - 2 * 2 = 1. Others hold their last pose.
        // Wrapping in double before narrowing keeps long-running loops smooth.
        float t = (float)(s.loop ? time - Math.Floor(time / len) * len : Math.Min(time, len));
        var tracks = data.tracks;
        for (int k = 0; k < tracks.Length; k++)
        {
            int slot = s.slots.Length > k ? s.slots[k] : -1;
            if (slot < 0) continue;
            var tr = tracks[k];
            var v = tr.Sample(t);
            // Relative keys are changes to the rest pose: positions add, rotations are applied
            // within the bone's own frame, scales multiply, so 1.5 on a bind scale of 2 gives 3.
            if (tr.relative)
            {
                var bind = slots[slot].bind;
                v = tr.channel switch
                {
                    TrackChannel.Position => bind + v,
                    TrackChannel.Rotation => ToVector(Quaternion.Normalize(Track.ToQuaternion(bind) * Track.ToQuaternion(v))),
                    _ => new Vector4(bind.X * v.X, bind.Y * v.Y, bind.Z * v.Z, 0f),
                };
            }
            into[slot] = v;
            // Marks the slot as animated; Evaluate ignores values in slots not marked, which may
            // be left from an earlier frame.
            touched[slot] = true;
        }
    }

    static Vector4 ToVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    static Vector4 Blend(TrackChannel channel, Vector4 from, Vector4 to, float t)
    {
        // The ends return the input unchanged, so a full weight or a finished fade adds no
        // rounding.
        if (t <= 0f) return from;
        if (t >= 1f) return to;
        if (channel != TrackChannel.Rotation) return Vector4.Lerp(from, to, t);
        return ToVector(Quaternion.Slerp(Track.ToQuaternion(from), Track.ToQuaternion(to), t));
    }

    static Vector4 AddDelta(TrackChannel channel, Vector4 under, Vector4 value, Vector4 bind, float w)
    {
        switch (channel)
        {
            case TrackChannel.Position:
                // With bind 1, value 1.5 and weight 0.5, a position of 3 below becomes 3.25.
                return under + (value - bind) * w;
            case TrackChannel.Rotation:
                // The turn that leads from rest to the value, seen from the bone; multiplied on
                // the right, it is applied on top of the pose below.
                var delta = Quaternion.Inverse(Track.ToQuaternion(bind)) * Track.ToQuaternion(value);
                var part = Quaternion.Slerp(Quaternion.Identity, delta, w);
                return ToVector(Quaternion.Normalize(Track.ToQuaternion(under) * part));
            default:
                // A scale of almost 0 at rest has no usable ratio, so 1 leaves that axis as it
                // was. Otherwise bind 1, value 1.2 and weight 0.5 multiply the scale below by 1.1.
                static float Ratio(float v, float b) => MathF.Abs(b) < 1e-6f ? 1f : v / b;
                var r = new Vector4(Ratio(value.X, bind.X), Ratio(value.Y, bind.Y), Ratio(value.Z, bind.Z), 0f);
                return under * Vector4.Lerp(new Vector4(1f, 1f, 1f, 0f), r, w);
        }
    }

    /// <summary>
    /// Keys carry a prefix such as "bone:" or "cond:", so the same text in two kinds of message
    /// does not silence one of them.
    /// </summary>
    void WarnOnce(string key, string message)
    {
        if (warned.Add(key)) Warn(message);
    }

    void Warn(string message) => Engine?.Log.Warning($"Animator on '{SceneObject?.Path}': {message}");
}
