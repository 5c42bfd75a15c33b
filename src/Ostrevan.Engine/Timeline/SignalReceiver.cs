using System.Reflection;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Timeline;

/// <summary>What one signal does: call a parameterless method by name on the components of the receiver's object.</summary>
[Serializable]
public class SignalReaction
{
    public string signal = "";
    public string method = "";
}

/// <summary>
/// Maps the signals of a timeline's signal track to methods of the components on its own object.
/// <see cref="OnSignal"/> hears every signal, mapped or not.
/// </summary>
public class SignalReceiver : Component
{
    public List<SignalReaction> reactions = new();

    public event Action<string> OnSignal;

    readonly List<Component> snapshot = new(8);

    /// <summary>Runs the reactions of that signal in list order; a faulting method is logged and the rest still run.</summary>
    public void Receive(string signal)
    {
        if (signal == null) return;
        OnSignal?.Invoke(signal);
        if (reactions == null) return;
        foreach (var r in reactions)
        {
            if (r == null || r.signal != signal || string.IsNullOrEmpty(r.method)) continue;
            if (!Call(r.method)) Engine?.Log.Warning($"SignalReceiver on '{SceneObject?.Path}': signal \"{signal}\" names method \"{r.method}\", which no component here has");
        }
    }

    bool Call(string method)
    {
        var owner = SceneObject;
        if (owner == null || owner.IsDestroyed) return true;
        snapshot.Clear();
        foreach (var c in owner.Components) snapshot.Add(c);
        bool found = false;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var c in snapshot)
        {
            if (c.IsDestroyed || c == this) continue;
            var m = c.GetType().GetMethod(method, flags, Type.EmptyTypes);
            if (m == null) continue;
            found = true;
            try
            {
                if (m.Invoke(c, null) is Task task && !task.IsCompletedSuccessfully)
                    Engine?.Tasks.Forget(task, $"Signal method \"{method}\" on '{owner.Path}'");
            }
            catch (TargetInvocationException e) { Engine?.Log.Exception(e.InnerException ?? e, $"Signal method \"{method}\" on '{owner.Path}'"); }
        }
        snapshot.Clear();
        return found;
    }
}
