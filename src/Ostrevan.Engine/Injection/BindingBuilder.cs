using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Injection;

internal enum BindingSource { Class, Template, Instance, Method }

internal sealed class Binding
{
    public Type Contract;
    /// <summary>The class to construct, or the component type to take from the template; the contract when unset.</summary>
    public Type Concrete;
    public BindingSource Source = BindingSource.Class;
    public SceneObject Template;
    public bool TemplateGiven;
    public Func<DiContainer, object> Factory;
    public object Instance;
    public bool HasInstance;
    /// <summary>The instance was made by the container (not given with FromInstance).</summary>
    public bool Made;
    /// <summary>Being constructed: asking for it now is a cycle that cannot be served.</summary>
    public bool Creating;
    public bool NonLazy;

    public Type Target => Concrete ?? Contract;

    public string Describe() => Source switch
    {
        BindingSource.Template => $"{DiContainer.NameOf(Contract)} (component {DiContainer.NameOf(Target)} of template '{(Template is null ? "(none)" : Template.Name)}')",
        BindingSource.Class when Concrete != null && Concrete != Contract => $"{DiContainer.NameOf(Contract)} ({DiContainer.NameOf(Concrete)})",
        _ => DiContainer.NameOf(Contract),
    };
}

/// <summary>
/// Says how a contract is served. Every binding is a single instance shared by all requesters;
/// it is made on first request unless <see cref="NonLazy"/>.
/// <code>
/// c.Bind&lt;ISettings&gt;().To&lt;Settings&gt;().AsSingle();
/// c.Bind&lt;IPlayer&gt;().FromComponentInNewTemplate(playerTemplate).AsSingle();
/// c.Bind&lt;ICanvasRoot&gt;().To&lt;CanvasRoot&gt;().FromComponentInNewTemplate(canvasTemplate).AsSingle().NonLazy();
/// </code>
/// </summary>
public sealed class BindingBuilder<TContract> where TContract : class
{
    readonly DiContainer container;
    readonly Binding binding;

    internal BindingBuilder(DiContainer container, Binding binding)
    {
        this.container = container;
        this.binding = binding;
    }

    /// <summary>
    /// The class that serves the contract: constructed by the container (class binding), or, with
    /// <see cref="FromComponentInNewTemplate"/>, the component type taken from the new object.
    /// </summary>
    public BindingBuilder<TContract> To<TConcrete>() where TConcrete : class, TContract
    {
        Editable();
        binding.Concrete = typeof(TConcrete);
        return this;
    }

    /// <summary>
    /// Served by a component of a new copy of the template: the copy is made on first request (or at
    /// start), kept across scene loads, and every component in it is injected before any of them wakes.
    /// The component is the one of the <see cref="To{TConcrete}"/> type, else of the contract, searched
    /// on the copy's root first, then its descendants.
    /// </summary>
    public BindingBuilder<TContract> FromComponentInNewTemplate(SceneObject template)
    {
        Editable();
        SetSource(BindingSource.Template);
        binding.Template = template;
        binding.TemplateGiven = true;
        return this;
    }

    /// <summary>Served by an object made elsewhere; it is not injected.</summary>
    public BindingBuilder<TContract> FromInstance(TContract instance)
    {
        Editable();
        if (instance is null) throw new InjectionException($"FromInstance for {DiContainer.NameOf(typeof(TContract))} was given null.", typeof(TContract));
        SetSource(BindingSource.Instance);
        binding.Instance = instance;
        binding.HasInstance = true;
        return this;
    }

    /// <summary>Served by what the method returns (called once); the result is not injected.</summary>
    public BindingBuilder<TContract> FromMethod(Func<DiContainer, TContract> factory)
    {
        Editable();
        ArgumentNullException.ThrowIfNull(factory);
        SetSource(BindingSource.Method);
        binding.Factory = factory;
        return this;
    }

    /// <summary>One instance for everybody (the only scope; written for the reader).</summary>
    public BindingBuilder<TContract> AsSingle() => this;

    /// <summary>Made when the container starts, in binding order (at once when it has already started).</summary>
    public BindingBuilder<TContract> NonLazy()
    {
        binding.NonLazy = true;
        container.OnNonLazy(binding);
        return this;
    }

    /// <summary>Made on first request (the default).</summary>
    public BindingBuilder<TContract> Lazy()
    {
        binding.NonLazy = false;
        return this;
    }

    void SetSource(BindingSource source)
    {
        if (binding.Source == BindingSource.Instance) { binding.Instance = null; binding.HasInstance = false; }
        binding.Source = source;
    }

    void Editable()
    {
        if (binding.Made || binding.Creating)
            throw new InvalidOperationException($"The binding of {DiContainer.NameOf(binding.Contract)} is already in use and can no longer change.");
    }
}
