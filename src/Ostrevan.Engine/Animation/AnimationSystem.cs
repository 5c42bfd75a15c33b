using System.Linq.Expressions;
using System.Reflection;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Animation;

/// <summary>
/// Advances every enabled animator of one engine at the animation phase of the frame (game time, or unscaled
/// time for animators set to it) and delivers their key-frame events. Animators register while enabled;
/// ones enabled during the pass start next frame, ones disabled during it are skipped at once.
/// </summary>
public sealed class AnimationSystem : IEngineModule
{
    readonly List<Animator> animators = new(32);
    readonly EventReceivers receivers;
    bool ticking;
    int holes;

    AnimationSystem(Engine engine)
    {
        Engine = engine;
        receivers = new EventReceivers(engine);
    }

    public Engine Engine { get; }

    /// <summary>Makes the engine run animators: sets <c>engine.Animation</c> and the service. Returns the one already there if any.</summary>
    public static AnimationSystem Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var system = engine.GetService<AnimationSystem>();
        if (system == null)
        {
            system = new AnimationSystem(engine);
            engine.SetService(system);
        }
        if (!ReferenceEquals(engine.Animation, system))
        {
            if (engine.Animation != null) engine.Log.Warning($"AnimationSystem.Install: replacing the animation module {engine.Animation.GetType().Name}.");
            engine.Animation = system;
        }
        return system;
    }

    /// <summary>The animation system of an engine, installed on first use; null for no engine.</summary>
    public static AnimationSystem Of(Engine engine) => engine == null ? null : engine.GetService<AnimationSystem>() ?? Install(engine);

    public static AnimationSystem Current => Of(Engine.Current);

    /// <summary>Animators enabled and registered.</summary>
    public int Count => animators.Count - holes;

    internal EventReceivers Receivers => receivers;

    internal void Register(Animator animator)
    {
        if (!animators.Contains(animator)) animators.Add(animator);
    }

    internal void Unregister(Animator animator)
    {
        int i = animators.IndexOf(animator);
        if (i < 0) return;
        if (ticking) { animators[i] = null; holes++; }
        else animators.RemoveAt(i);
    }

    public void Tick(Engine engine, float deltaTime)
    {
        if (ticking) return;
        ticking = true;
        try
        {
            float unscaled = Engine.Time.UnscaledDeltaTime;
            int n = animators.Count;
            for (int i = 0; i < n; i++)
            {
                var a = animators[i];
                if (a is null) continue;
                var probe = Engine.Allocations;
                long since = Diagnostics.FrameAllocations.ItemStart(probe);
                try { a.Advance(a.updateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : deltaTime); }
                catch (Exception e) { Engine.Log.Exception(e, $"Animator on '{a.SceneObject?.Path}'"); }
                probe?.Item(a, since);
            }
        }
        finally
        {
            ticking = false;
            if (holes > 0) { animators.RemoveAll(static a => a is null); holes = 0; }
        }
    }
}

/// <summary>
/// Finds and calls the methods that key-frame events name, like messages: on every component of the animated
/// object that has an instance method of that name (public or not, parameterless or with one string, float,
/// int or <see cref="AnimationEvent"/> parameter). Look-ups are cached per type and name.
/// </summary>
internal sealed class EventReceivers
{
    enum Arg { None, String, Float, Int, Event }

    /// <summary>The callable forms of one method name on one type; null where the type has none.</summary>
    sealed class Methods
    {
        public readonly Func<object, AnimationEvent, object>[] byArg = new Func<object, AnimationEvent, object>[5];
        public bool Any => byArg.Any(m => m != null);
    }

    static readonly Arg[] WhenString = { Arg.String, Arg.Event, Arg.None, Arg.Float, Arg.Int };
    static readonly Arg[] WhenInt = { Arg.Int, Arg.Event, Arg.None, Arg.Float, Arg.String };
    static readonly Arg[] WhenFloat = { Arg.Float, Arg.Event, Arg.None, Arg.Int, Arg.String };
    static readonly Arg[] WhenNone = { Arg.None, Arg.Event, Arg.Float, Arg.Int, Arg.String };

    readonly Engine engine;
    readonly Dictionary<(Type, string), Methods> cache = new();
    readonly List<List<Component>> snapshots = new();
    int depth;

    public EventReceivers(Engine engine) { this.engine = engine; }

    /// <summary>Calls the event's method on the animator's object; false when no component had it.</summary>
    public bool Send(Animator animator, AnimationClip clip, AnimationEvent e)
    {
        var owner = animator.SceneObject;
        if (owner == null || owner.IsDestroyed) return true;
        if (depth == snapshots.Count) snapshots.Add(new List<Component>(8));
        var list = snapshots[depth++];
        list.Clear();
        var components = owner.Components;
        for (int i = 0; i < components.Count; i++) list.Add(components[i]);
        bool received = false;
        try
        {
            var order = e.stringParameter != null ? WhenString : e.intParameter != 0 ? WhenInt : e.floatParameter != 0f ? WhenFloat : WhenNone;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.IsDestroyed || c is Animator) continue;
                var probe = engine.Allocations;
                long since = Diagnostics.FrameAllocations.ItemStart(probe);
                var methods = Find(c.GetType(), e.functionName);
                if (methods == null) { probe?.Item(e.functionName, since); continue; }
                Func<object, AnimationEvent, object> call = null;
                foreach (var arg in order) if ((call = methods.byArg[(int)arg]) != null) break;
                received = true;
                try
                {
                    if (call(c, e) is Task task && !task.IsCompletedSuccessfully)
                        engine.Tasks.Forget(task, $"Animation event \"{e.functionName}\" of clip \"{clip?.name}\" on '{owner.Path}' ({c.GetType().Name})");
                }
                catch (Exception ex)
                {
                    engine.Log.Exception(ex is TargetInvocationException { InnerException: { } inner } ? inner : ex,
                        $"Animation event \"{e.functionName}\" of clip \"{clip?.name}\" on '{owner.Path}' ({c.GetType().Name})");
                }
                probe?.Item(e.functionName, since);
                if (owner.IsDestroyed) break;
            }
        }
        finally
        {
            list.Clear();
            depth--;
        }
        return received;
    }

    /// <summary>Looks the name up on every component the object has now, so its first event finds them cached.</summary>
    public void Prepare(SceneObject owner, string functionName)
    {
        if (owner == null || owner.IsDestroyed || string.IsNullOrEmpty(functionName)) return;
        var components = owner.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is not Animator) Find(components[i].GetType(), functionName);
    }

    Methods Find(Type type, string name)
    {
        if (cache.TryGetValue((type, name), out var found)) return found;
        var methods = new Methods();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.IsAbstract) continue;
                var ps = m.GetParameters();
                Arg? arg = ps.Length switch
                {
                    0 => Arg.None,
                    1 when ps[0].ParameterType == typeof(string) => Arg.String,
                    1 when ps[0].ParameterType == typeof(float) => Arg.Float,
                    1 when ps[0].ParameterType == typeof(int) => Arg.Int,
                    1 when ps[0].ParameterType == typeof(AnimationEvent) => Arg.Event,
                    _ => null,
                };
                // The most derived declaration of each form wins.
                if (arg is { } a && methods.byArg[(int)a] == null) methods.byArg[(int)a] = Compile(type, m, a);
            }
        if (!methods.Any) methods = null;
        cache[(type, name)] = methods;
        return methods;
    }

    static Func<object, AnimationEvent, object> Compile(Type type, MethodInfo method, Arg arg)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var e = Expression.Parameter(typeof(AnimationEvent), "e");
        Expression[] args = arg switch
        {
            Arg.String => new Expression[] { Expression.Field(e, nameof(AnimationEvent.stringParameter)) },
            Arg.Float => new Expression[] { Expression.Field(e, nameof(AnimationEvent.floatParameter)) },
            Arg.Int => new Expression[] { Expression.Field(e, nameof(AnimationEvent.intParameter)) },
            Arg.Event => new Expression[] { e },
            _ => Array.Empty<Expression>(),
        };
        Expression call = Expression.Call(Expression.Convert(target, type), method, args);
        Expression body = typeof(Task).IsAssignableFrom(method.ReturnType)
            ? Expression.Convert(call, typeof(object))
            : Expression.Block(call, Expression.Constant(null, typeof(object)));
        return Expression.Lambda<Func<object, AnimationEvent, object>>(body, target, e).Compile();
    }
}
