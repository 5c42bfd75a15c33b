/*
 * Implements a service interface at run time, so a test needs no hand-written class for it. Create
 * returns the fake, whose Object goes to the code under test; On and Set prepare answers
 * beforehand, and Raise, Calls and CallCount serve afterwards. Calls made on Object arrive in
 * Invoke, which sorts them by the accessor prefix of their name into events, properties and
 * ordinary methods.
 */
using System.Reflection;

namespace Ostrevan.Game.Tests.Support;

/// <summary>
/// A stand-in for any service interface: records calls, keeps property values and event handlers,
/// answers defaults (a completed task for awaitables). Tests raise its events by name.
/// </summary>
public class Fake<T> : DispatchProxy where T : class
{
    /// <summary>
    /// Keyed by event name. An entry stays with a null value once its last handler is removed,
    /// hence the null checks in Raise and HandlerCount.
    /// </summary>
    readonly Dictionary<string, Delegate> events = new();
    readonly Dictionary<string, object> properties = new();
    readonly Dictionary<string, Func<object[], object>> answers = new();

    public List<string> Calls { get; } = new();
    public T Object { get; private set; }

    public static Fake<T> Create()
    {
        var proxy = DispatchProxy.Create<T, Fake<T>>();
        // The proxy is both the T and the Fake<T>, so Object and the fake are one instance. The
        // cast goes through object because the compiler knows no conversion from T.
        var fake = (Fake<T>)(object)proxy;
        fake.Object = proxy;
        return fake;
    }

    /// <summary>What a method of that name answers (and does).</summary>
    public Fake<T> On(string method, Func<object[], object> answer) { answers[method] = answer; return this; }

    public Fake<T> Set(string property, object value) { properties[property] = value; return this; }

    public void Raise(string eventName, params object[] args)
    {
        if (events.TryGetValue(eventName, out var d) && d != null) d.DynamicInvoke(args);
    }

    public int HandlerCount(string eventName) => events.TryGetValue(eventName, out var d) && d != null ? d.GetInvocationList().Length : 0;

    /// <summary>
    /// Matches the bare name or the name followed by a bracket, so counting "Save" leaves out
    /// "SaveAll(1)".
    /// </summary>
    public int CallCount(string method) => Calls.Count(c => c == method || c.StartsWith(method + "(", StringComparison.Ordinal));

    protected override object Invoke(MethodInfo method, object[] args)
    {
        var name = method.Name;
        if (name.StartsWith("add_", StringComparison.Ordinal))
        {
            var e = name[4..];
            events[e] = Delegate.Combine(events.GetValueOrDefault(e), (Delegate)args[0]);
            return null;
        }
        if (name.StartsWith("remove_", StringComparison.Ordinal))
        {
            var e = name[7..];
            events[e] = Delegate.Remove(events.GetValueOrDefault(e), (Delegate)args[0]);
            return null;
        }
        // An indexer's setter has more than one argument and goes on to be recorded as a call.
        if (name.StartsWith("set_", StringComparison.Ordinal) && args.Length == 1)
        {
            properties[name[4..]] = args[0];
            return null;
        }
        // A getter with no stored value falls through: it is recorded as "get_Name" and gets a
        // prepared answer or the default.
        if (name.StartsWith("get_", StringComparison.Ordinal) && args.Length == 0 && properties.TryGetValue(name[4..], out var value))
            return value;
        // Recorded before the answer runs, so a call whose answer throws is still counted.
        Calls.Add(args.Length == 0 ? name : $"{name}({string.Join(", ", args.Select(a => a?.ToString() ?? "null"))})");
        if (answers.TryGetValue(name, out var answer)) return answer(args);
        return DefaultOf(method.ReturnType);
    }

    static object DefaultOf(Type t)
    {
        if (t == typeof(void)) return null;
        if (t == typeof(Task)) return Task.CompletedTask;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Task<>))
        {
            // The result type is known only at run time, so Task.FromResult is closed over it by
            // reflection. Task<bool> gives a completed task holding false.
            var result = DefaultOf(t.GetGenericArguments()[0]);
            return typeof(Task).GetMethod(nameof(Task.FromResult))!.MakeGenericMethod(t.GetGenericArguments()[0]).Invoke(null, new[] { result });
        }
        if (t == typeof(string)) return null;
        return t.IsValueType ? Activator.CreateInstance(t) : null;
    }
}
