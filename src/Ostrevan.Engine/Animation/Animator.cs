using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Animation;

/// <summary>The state a layer is in (or is fading into).</summary>
public readonly struct AnimatorStateInfo
{
    public AnimatorStateInfo(string name, float length, float normalizedTime)
    {
        Name = name ?? "";
        this.length = length;
        this.normalizedTime = normalizedTime;
    }

    public string Name { get; }
    /// <summary>Seconds.</summary>
    public readonly float length;
    public readonly float normalizedTime;

    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}

/// <summary>
/// Runs an animator controller on a scene object. Compile-level shape for now: parameters are
/// stored and read back, and state changes are recorded; fleshed out with its module
/// (cross-fades over time, damping, clip events). Enabled through <see cref="Component.Enabled"/>.
/// </summary>
public class Animator : Component
{
    public RuntimeAnimatorController runtimeAnimatorController;

    readonly Dictionary<string, bool> bools = new();
    readonly Dictionary<string, float> floats = new();
    readonly Dictionary<string, int> ints = new();
    readonly HashSet<string> triggers = new();
    readonly Dictionary<int, string> currentStates = new();

    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    public void SetFloat(string name, float value) => floats[name] = value;
    /// <summary>Damped set; until the module lands the value is taken at once.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime) => floats[name] = value;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetInteger(string name, int value) => ints[name] = value;
    public int GetInteger(string name) => ints.TryGetValue(name, out var v) ? v : 0;

    public void SetTrigger(string name) => triggers.Add(name);
    public void ResetTrigger(string name) => triggers.Remove(name);

    public virtual void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1)
        => currentStates[Math.Max(layer, 0)] = stateName;

    public virtual void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1)
        => currentStates[Math.Max(layer, 0)] = stateName;

    public virtual void Play(string stateName, int layer = -1)
        => currentStates[Math.Max(layer, 0)] = stateName;

    public virtual AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
        => new(currentStates.TryGetValue(layer, out var s) ? s : "", 0f, 0f);

    /// <summary>Back to the default state with parameters cleared.</summary>
    public virtual void Rebind()
    {
        bools.Clear();
        floats.Clear();
        ints.Clear();
        triggers.Clear();
        currentStates.Clear();
    }
}
