using System.Reflection;
using System.Runtime.ExceptionServices;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Injection;

/// <summary>
/// The composition root's container: every binding is one instance for the application's life,
/// served from a class the container constructs, from a component of a new copy of a template,
/// from a given instance or from a method.
/// <para>
/// Injection fills, base class first: fields and properties marked <c>[Inject]</c>, then methods named
/// <c>Inject</c> or marked <c>[Inject]</c>, whose parameters are resolved. Components get this before
/// their <c>Awake</c>: scene-loaded ones through <c>engine.Injector</c>, factory-made ones through
/// <see cref="InstantiateTemplate"/>, and those of a template binding as their object is made.
/// </para>
/// <para>
/// An instance is known to the container as soon as it exists (constructed, or its template copied),
/// before its own members are injected; so members may point at each other, and a component may ask
/// for the service its own template provides. Constructors cannot: a constructor that needs, directly
/// or through others, the instance being constructed is reported as a cycle.
/// </para>
/// The container binds itself, so a factory can ask for <see cref="DiContainer"/>.
/// </summary>
public sealed class DiContainer : IComponentInjector
{
    sealed class InjectionPlan
    {
        public FieldInfo[] Fields;
        public bool[] FieldOptional;
        public PropertyInfo[] Properties;
        public bool[] PropertyOptional;
        public MethodInfo[] Methods;
        public ParameterInfo[][] MethodParameters;
    }

    readonly Engine engine;
    readonly Dictionary<Type, Binding> bindings = new();
    readonly List<Binding> order = new();
    readonly Dictionary<Type, InjectionPlan> plans = new();
    readonly Dictionary<Type, ConstructorInfo> constructors = new();
    // What is being made right now, outermost first: for cycle and "needed by" messages.
    readonly List<Binding> resolving = new();
    bool started;

    public DiContainer(Engine engine = null)
    {
        this.engine = engine;
        Bind<DiContainer>().FromInstance(this);
    }

    /// <summary>The engine templates are copied into (the current one when none was given).</summary>
    public Engine Engine => engine ?? Engine.Current;

    public bool IsStarted => started;

    /// <summary>
    /// The whole composition root in one call: runs the installers in order, makes the container the
    /// engine's injector and a service, then starts it (non-lazy instances are made, in binding order).
    /// </summary>
    public static DiContainer Install(Engine engine, params IInstaller[] installers)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var container = new DiContainer(engine);
        foreach (var installer in installers) container.Install(installer);
        engine.Injector = container;
        engine.SetService(container);
        container.Start();
        return container;
    }

    // ---- bindings ----

    public BindingBuilder<TContract> Bind<TContract>() where TContract : class
    {
        var contract = typeof(TContract);
        if (bindings.ContainsKey(contract))
            throw new InjectionException($"{NameOf(contract)} is already bound; each contract has one binding.", contract);
        var b = new Binding { Contract = contract };
        bindings.Add(contract, b);
        order.Add(b);
        return new BindingBuilder<TContract>(this, b);
    }

    /// <summary>Shorthand for <c>Bind&lt;T&gt;().FromInstance(instance)</c>.</summary>
    public void BindInstance<TContract>(TContract instance) where TContract : class => Bind<TContract>().FromInstance(instance);

    public bool HasBinding<TContract>() => bindings.ContainsKey(typeof(TContract));
    public bool HasBinding(Type contract) => contract != null && bindings.ContainsKey(contract);

    /// <summary>Whether the instance of a binding exists yet (lazy ones are made at their first request).</summary>
    public bool IsMade(Type contract) => contract != null && bindings.TryGetValue(contract, out var b) && b.Made;

    /// <summary>Runs an installer's bindings now.</summary>
    public void Install(IInstaller installer)
    {
        ArgumentNullException.ThrowIfNull(installer);
        installer.InstallBindings(this);
    }

    /// <summary>Makes the non-lazy instances that do not exist yet, in binding order.</summary>
    public void Start()
    {
        started = true;
        foreach (var b in order.ToArray())
            if (b.NonLazy && !b.HasInstance) Get(b, "the container's start (created at once)");
    }

    internal void OnNonLazy(Binding b)
    {
        if (started && !b.HasInstance) Get(b, "a non-lazy binding made after the container started");
    }

    // ---- resolving ----

    public T Resolve<T>() where T : class => (T)Resolve(typeof(T));

    public object Resolve(Type contract)
    {
        ArgumentNullException.ThrowIfNull(contract);
        return ResolveFor(contract, null);
    }

    /// <summary>False when the contract is not bound; a bound one that fails to build still throws.</summary>
    public bool TryResolve<T>(out T instance) where T : class
    {
        bool found = TryResolve(typeof(T), out var o);
        instance = (T)o;
        return found;
    }

    public bool TryResolve(Type contract, out object instance)
    {
        instance = null;
        if (contract == null || !bindings.TryGetValue(contract, out var b)) return false;
        instance = Get(b, null);
        return true;
    }

    object ResolveFor(Type contract, string requester)
    {
        if (!bindings.TryGetValue(contract, out var b)) throw Missing(contract, requester);
        return Get(b, requester);
    }

    object Get(Binding b, string requester)
    {
        if (b.HasInstance) return b.Instance;
        if (b.Creating) throw Cycle(b);
        b.Creating = true;
        resolving.Add(b);
        try
        {
            switch (b.Source)
            {
                case BindingSource.Class: MakeFromClass(b, requester); break;
                case BindingSource.Template: MakeFromTemplate(b, requester); break;
                case BindingSource.Method: MakeFromMethod(b); break;
            }
            return b.Instance;
        }
        catch
        {
            // Leave no half-made single instance behind (a template's copy is destroyed where it was made).
            b.Instance = null;
            b.HasInstance = false;
            b.Made = false;
            throw;
        }
        finally
        {
            b.Creating = false;
            resolving.Remove(b);
        }
    }

    void Publish(Binding b, object instance)
    {
        b.Instance = instance;
        b.HasInstance = true;
        b.Made = true;
        b.Creating = false;
    }

    void MakeFromClass(Binding b, string requester)
    {
        var type = b.Target;
        if (type.IsInterface || type.IsAbstract)
            throw new InjectionException($"{NameOf(b.Contract)} has no class to construct: bind it with To<…>(), FromComponentInNewTemplate(…) or FromInstance(…) (needed by {requester ?? "a Resolve call"}).", b.Contract);
        if (typeof(Component).IsAssignableFrom(type))
            throw new InjectionException($"{NameOf(type)} is a component and cannot be constructed on its own: bind {NameOf(b.Contract)} FromComponentInNewTemplate(…).", b.Contract);
        var instance = ConstructNow(type);
        Publish(b, instance);
        Inject(instance);
    }

    void MakeFromTemplate(Binding b, string requester)
    {
        if (b.Template is null || b.Template.IsDestroyed)
            throw new InjectionException($"The template for {NameOf(b.Contract)} is missing (needed by {requester ?? "a Resolve call"}): set the designer reference.", b.Contract);
        var eng = Engine ?? throw new InjectionException($"No engine to copy the template of {NameOf(b.Contract)} into.", b.Contract);
        SceneObject copy = null;
        try
        {
            eng.Instantiate(b.Template, beforeAwake: o =>
            {
                copy = o;
                var component = FindComponent(o, b.Target);
                if (component == null)
                    throw new InjectionException($"Template '{b.Template.Name}' has no component {NameOf(b.Target)} for {NameOf(b.Contract)}.", b.Contract);
                if (!b.Contract.IsInstanceOfType(component))
                    throw new InjectionException($"Component {NameOf(component.GetType())} of template '{b.Template.Name}' does not implement {NameOf(b.Contract)}.", b.Contract);
                eng.Scenes.DontDestroyOnLoad(o);
                Publish(b, component);
                InjectTree(o);
            });
        }
        catch
        {
            if (copy != null) eng.DestroyImmediate(copy);
            throw;
        }
    }

    void MakeFromMethod(Binding b)
    {
        var instance = b.Factory(this);
        if (instance == null)
            throw new InjectionException($"The method bound to {NameOf(b.Contract)} returned null.", b.Contract);
        Publish(b, instance);
    }

    static Component FindComponent(SceneObject root, Type type)
    {
        foreach (var o in root.SelfAndDescendants())
        {
            var c = o.GetComponent(type);
            if (c != null) return c;
        }
        return null;
    }

    // ---- constructing and injecting ----

    /// <summary>Constructs a class that is not bound, resolving its constructor, then injects it.</summary>
    public T Construct<T>() where T : class => (T)Construct(typeof(T));

    public object Construct(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.IsAbstract || type.IsInterface || typeof(Component).IsAssignableFrom(type))
            throw new InjectionException($"{NameOf(type)} cannot be constructed: it is abstract, an interface or a component.", type);
        var instance = ConstructNow(type);
        Inject(instance);
        return instance;
    }

    object ConstructNow(Type type)
    {
        var ctor = ConstructorOf(type);
        var parameters = ctor.GetParameters();
        var args = parameters.Length == 0 ? Array.Empty<object>() : new object[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
            args[i] = ResolveParameter(parameters[i], $"the constructor of {NameOf(type)} (parameter '{parameters[i].Name}')");
        try { return ctor.Invoke(args); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    ConstructorInfo ConstructorOf(Type type)
    {
        if (constructors.TryGetValue(type, out var found)) return found;
        var all = type.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        var marked = all.Where(c => c.IsDefined(typeof(InjectAttribute), false)).ToArray();
        ConstructorInfo chosen;
        if (marked.Length > 1) throw new InjectionException($"{NameOf(type)} marks more than one constructor with [Inject].", type);
        if (marked.Length == 1) chosen = marked[0];
        else
        {
            var pub = all.Where(c => c.IsPublic).ToArray();
            chosen = pub.Length == 1 ? pub[0]
                : pub.FirstOrDefault(c => c.GetParameters().Length == 0) ?? pub.OrderByDescending(c => c.GetParameters().Length).FirstOrDefault();
            if (chosen == null) throw new InjectionException($"{NameOf(type)} has no public constructor (mark one with [Inject]).", type);
        }
        constructors[type] = chosen;
        return chosen;
    }

    object ResolveParameter(ParameterInfo p, string requester)
    {
        bool optional = p.HasDefaultValue || (p.GetCustomAttribute<InjectAttribute>()?.Optional ?? false);
        if (optional && !bindings.ContainsKey(p.ParameterType)) return p.HasDefaultValue ? p.DefaultValue : null;
        return ResolveFor(p.ParameterType, requester);
    }

    /// <summary>
    /// Fills the target's [Inject] fields and properties, then calls its injection methods.
    /// A missing binding throws an <see cref="InjectionException"/> naming the contract and the member.
    /// </summary>
    public void Inject(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (ReferenceEquals(target, this)) return;
        var type = target.GetType();
        var plan = PlanOf(type);
        string where = target is Component c ? $" on '{c.SceneObject?.Path}'" : "";

        for (int i = 0; i < plan.Fields.Length; i++)
        {
            var f = plan.Fields[i];
            if (plan.FieldOptional[i] && !bindings.ContainsKey(f.FieldType)) continue;
            f.SetValue(target, ResolveFor(f.FieldType, $"field {NameOf(type)}.{f.Name}{where}"));
        }
        for (int i = 0; i < plan.Properties.Length; i++)
        {
            var p = plan.Properties[i];
            if (plan.PropertyOptional[i] && !bindings.ContainsKey(p.PropertyType)) continue;
            p.SetValue(target, ResolveFor(p.PropertyType, $"property {NameOf(type)}.{p.Name}{where}"));
        }
        for (int i = 0; i < plan.Methods.Length; i++)
        {
            var m = plan.Methods[i];
            var ps = plan.MethodParameters[i];
            var args = ps.Length == 0 ? Array.Empty<object>() : new object[ps.Length];
            for (int j = 0; j < ps.Length; j++)
                args[j] = ResolveParameter(ps[j], $"{NameOf(m.DeclaringType)}.{m.Name} (parameter '{ps[j].Name}'){where}");
            try { m.Invoke(target, args); }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        }
    }

    /// <summary>Injects every component of the object and its descendants (inactive ones too), in scene order.</summary>
    public void InjectTree(SceneObject root)
    {
        if (!EngineObject.IsAlive(root)) return;
        foreach (var o in root.SelfAndDescendants().ToArray())
            foreach (var component in o.Components.ToArray())
                if (!component.IsDestroyed) Inject(component);
    }

    /// <summary>
    /// Copies a template like <c>engine.Instantiate</c>, injecting every component of the copy before
    /// any of them wakes. A failed injection destroys the copy and throws.
    /// </summary>
    public SceneObject InstantiateTemplate(SceneObject template, Transform parent = null, bool worldPositionStays = false)
    {
        var eng = Engine ?? throw new InvalidOperationException("No engine to instantiate into.");
        SceneObject copy = null;
        try
        {
            return eng.Instantiate(template, parent, worldPositionStays, o => { copy = o; InjectTree(o); });
        }
        catch
        {
            if (copy != null) eng.DestroyImmediate(copy);
            throw;
        }
    }

    /// <summary>Copies the object of a template's component, injected, and answers the matching component of the copy.</summary>
    public T InstantiateTemplate<T>(T original, Transform parent = null) where T : Component
    {
        if (!EngineObject.IsAlive(original)) { Engine?.Log.Error("InstantiateTemplate: the original is missing or destroyed."); return null; }
        var components = original.SceneObject.Components;
        int index = -1;
        for (int i = 0; i < components.Count; i++) if (ReferenceEquals(components[i], original)) { index = i; break; }
        var copy = InstantiateTemplate(original.SceneObject, parent);
        return copy != null && index >= 0 && index < copy.Components.Count ? copy.Components[index] as T : null;
    }

    /// <summary>For scene loads: a component whose injection fails is logged and left as it is; the scene goes on loading.</summary>
    void IComponentInjector.InjectComponent(Component component)
    {
        try { Inject(component); }
        catch (Exception e)
        {
            var log = Engine?.Log;
            if (log == null) throw;
            if (e is InjectionException) log.Error($"Injection of {component.GetType().Name} on '{component.SceneObject?.Path}' failed: {e.Message}");
            else log.Exception(e, $"Injection of {component.GetType().Name} on '{component.SceneObject?.Path}' failed");
        }
    }

    // ---- reflection, cached per type ----

    InjectionPlan PlanOf(Type type)
    {
        if (plans.TryGetValue(type, out var plan)) return plan;
        var chain = new Stack<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType) chain.Push(t);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var fields = new List<FieldInfo>();
        var fieldOptional = new List<bool>();
        var props = new List<PropertyInfo>();
        var propOptional = new List<bool>();
        var methods = new List<MethodInfo>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(flags))
            {
                var a = f.GetCustomAttribute<InjectAttribute>();
                if (a == null) continue;
                fields.Add(f);
                fieldOptional.Add(a.Optional);
            }
            foreach (var p in t.GetProperties(flags))
            {
                var a = p.GetCustomAttribute<InjectAttribute>();
                if (a == null) continue;
                if (p.GetSetMethod(true) == null)
                    throw new InjectionException($"Property {NameOf(t)}.{p.Name} is marked [Inject] but has no setter.", p.PropertyType);
                props.Add(p);
                propOptional.Add(a.Optional);
            }
            foreach (var m in t.GetMethods(flags))
            {
                if (m.IsSpecialName || m.IsGenericMethodDefinition) continue;
                if (m.Name != "Inject" && !m.IsDefined(typeof(InjectAttribute), false)) continue;
                // An override is reached through the virtual call of the method it overrides.
                if (m.GetBaseDefinition() != m) continue;
                methods.Add(m);
            }
        }
        plan = new InjectionPlan
        {
            Fields = fields.ToArray(),
            FieldOptional = fieldOptional.ToArray(),
            Properties = props.ToArray(),
            PropertyOptional = propOptional.ToArray(),
            Methods = methods.ToArray(),
            MethodParameters = methods.Select(m => m.GetParameters()).ToArray(),
        };
        plans[type] = plan;
        return plan;
    }

    // ---- messages ----

    InjectionException Missing(Type contract, string requester)
    {
        var making = resolving.Count > 0 ? $" while making {resolving[^1].Describe()}" : "";
        return new($"No binding for {NameOf(contract)}, needed by {requester ?? "a Resolve call"}{making}. Bind it in an installer.", contract);
    }

    InjectionException Cycle(Binding b)
    {
        int start = resolving.IndexOf(b);
        var path = resolving.Skip(Math.Max(start, 0)).Select(x => x.Describe()).Append(b.Describe());
        return new InjectionException(
            $"Circular dependency: {string.Join(" -> ", path)}. A constructor cannot wait for an instance that is still being constructed; take one side through an [Inject] member or an Inject method instead.",
            b.Contract);
    }

    internal static string NameOf(Type t)
    {
        if (t == null) return "(none)";
        if (!t.IsGenericType) return t.DeclaringType != null ? NameOf(t.DeclaringType) + "." + t.Name : t.Name;
        var name = t.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        return name + "<" + string.Join(", ", t.GetGenericArguments().Select(NameOf)) + ">";
    }
}
