/*
 * Pins down how `DiContainer` creates, shares and injects objects, from plain classes to
 * components copied from templates or loaded with a scene. Services write to a shared `Journal`
 * when constructed, and several components write when they wake or start, so tests prove order by
 * comparing its lines. `NewContainer` binds that journal because `Alpha`, `Beta` and `Gamma` need
 * it in their constructors. Bindings are declared first, then `Start` or a resolve brings
 * instances into being.
 */
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Tests.Injection;

public class DiContainerTests
{
    // ---- services ----

    /// <summary>Shared by reference when a template is copied (plain, not serialisable).</summary>
    public sealed class Journal
    {
        public readonly List<string> lines = new();
        public void Add(string line) => lines.Add(line);
    }

    public interface IAlpha { }
    public interface IBeta { }
    /// <summary>
    /// The constructor writes one line per instance, so an accidental second instance shows up as a
    /// repeated line.
    /// </summary>
    public sealed class Alpha : IAlpha { public Alpha(Journal j) => j.Add("made Alpha"); }
    public sealed class Beta : IBeta { public Beta(Journal j) => j.Add("made Beta"); }
    public sealed class Gamma { public Gamma(Journal j) => j.Add("made Gamma"); }

    /// <summary>
    /// xUnit creates a new instance of the test class for each test, so the host, journal and sink
    /// start fresh every time.
    /// </summary>
    readonly HeadlessHost host = new();
    readonly Journal journal = new();
    readonly MemoryLogSink sink = new();

    Engine E => host.Engine;

    public DiContainerTests() => E.Log.AddSink(sink);

    /// <summary>
    /// The journal is bound as a ready instance, which writes no line. It also takes up the
    /// `Journal` contract, so a test that binds it again gets an exception.
    /// </summary>
    DiContainer NewContainer()
    {
        var c = new DiContainer(E);
        c.BindInstance(journal);
        return c;
    }

    SceneObject Template(string name, params Component[] components)
    {
        var t = SceneObject.CreateDetached(name, E);
        // The object is marked as a template before components are attached. Its own components do
        // not wake: the journal is still empty after a template has been built and the container
        // started.
        t.IsTemplate = true;
        foreach (var component in components) t.AttachComponentForTest(component);
        return t;
    }

    // ---- single instances, lazy or at once ----

    public sealed class NeedsAlpha
    {
        [Inject] public IAlpha alpha;
    }

    [Fact]
    public void Two_requesters_get_the_same_instance()
    {
        var c = NewContainer();
        c.Bind<IAlpha>().To<Alpha>().AsSingle();
        var x = new NeedsAlpha();
        // `NeedsAlpha` has no binding. `Construct` makes and injects an instance anyway, while
        // `Inject` below fills one that already exists.
        var y = c.Construct<NeedsAlpha>();
        c.Inject(x);
        Assert.NotNull(x.alpha);
        Assert.Same(x.alpha, y.alpha);
        Assert.Same(x.alpha, c.Resolve<IAlpha>());
        Assert.Same(x.alpha, c.Resolve(typeof(IAlpha)));
        // Four requests, two by injection and two by resolving, must leave exactly one
        // construction line.
        Assert.Single(journal.lines, "made Alpha");
    }

    sealed class FirstInstaller : IInstaller
    {
        public void InstallBindings(DiContainer c)
        {
            c.Bind<IAlpha>().To<Alpha>().AsSingle();
            // Pairs a lazy `Alpha` with a non-lazy `Gamma`, so the tests can tell binding order
            // from creation order.
            c.Bind<Gamma>().AsSingle().NonLazy();
        }
    }

    sealed class SecondInstaller : IInstaller
    {
        public void InstallBindings(DiContainer c) => c.Bind<IBeta>().To<Beta>().AsSingle().NonLazy();
    }

    [Fact]
    public void Non_lazy_bindings_are_made_at_start_in_binding_order_and_lazy_ones_at_first_request()
    {
        var c = new DiContainer(E);
        c.BindInstance(journal);
        c.Install(new FirstInstaller());
        c.Install(new SecondInstaller());
        // Installing only records bindings; even the non-lazy ones wait for `Start`.
        Assert.Empty(journal.lines);

        c.Start();
        // `Alpha` was bound first but is lazy, so only `Gamma` and then `Beta` appear, following
        // the order of the two installers.
        Assert.Equal(new[] { "made Gamma", "made Beta" }, journal.lines);

        // `TryResolve` creates the lazy instance just as `Resolve` does, so the next call finds it
        // already made.
        Assert.True(c.TryResolve<IAlpha>(out var a1));
        var a2 = c.Resolve<IAlpha>();
        Assert.Same(a1, a2);
        Assert.Equal(new[] { "made Gamma", "made Beta", "made Alpha" }, journal.lines);
        // Returns false for an unbound class, even though `Construct` could build it.
        Assert.False(c.TryResolve<NeedsAlpha>(out _));
    }

    [Fact]
    public void The_one_call_composition_root_runs_installers_in_order_and_becomes_the_injector()
    {
        // The static `Install` also starts the container: the non-lazy lines appear without a call
        // to `Start`. The installers are passed in reverse, so `Beta` now comes before `Gamma`.
        // `Journaled` supplies the journal both constructors need.
        var c = DiContainer.Install(E, new Journaled(journal), new SecondInstaller(), new FirstInstaller());
        Assert.Same(c, E.Injector);
        Assert.Same(c, E.GetService<DiContainer>());
        Assert.Same(c, c.Resolve<DiContainer>());
        Assert.Equal(new[] { "made Beta", "made Gamma" }, journal.lines);
    }

    sealed class Journaled : IInstaller
    {
        readonly Journal j;
        public Journaled(Journal j) => this.j = j;
        public void InstallBindings(DiContainer c) => c.BindInstance(j);
    }

    // ---- template bindings ----

    public interface IPlayerService { }

    public sealed class PlayerComponent : Component, IPlayerService
    {
        /// <summary>
        /// A public field set on the template; the copy refers to the same journal, so its lines
        /// reach the test.
        /// </summary>
        public Journal journal;
        [Inject] IAlpha alpha;
        IPlayerService self;
        /// <summary>
        /// Receives the service this component itself provides, so the container must know the new
        /// copy before injecting it. No attribute is needed here, as the method is picked up by its
        /// name.
        /// </summary>
        public void Inject(IPlayerService me) => self = me;
        protected internal override void Awake() => journal.Add($"Player awake alpha={alpha != null} self={ReferenceEquals(self, this)}");
    }

    public sealed class MoverComponent : Component
    {
        public Journal journal;
        IPlayerService player;
        public void Inject(IPlayerService p) => player = p;
        protected internal override void Awake() => journal.Add($"Mover awake player={player != null}");
    }

    [Fact]
    public void A_template_binding_copies_the_template_once_and_its_components_are_injected_before_they_wake()
    {
        var template = Template("Player", new PlayerComponent { journal = journal });
        // The mover sits on a child, so the test also shows that injection reaches below the
        // template's root.
        template.CreateChild("Body").AttachComponentForTest(new MoverComponent { journal = journal });
        var c = NewContainer();
        c.Bind<IAlpha>().To<Alpha>().AsSingle();
        c.Bind<IPlayerService>().FromComponentInNewTemplate(template).AsSingle();
        c.Start();
        Assert.Empty(journal.lines);  // lazy

        // The first request makes the copy. All its components are injected before any wakes, so
        // `Alpha` is made first and both components then report their services present.
        var player = c.Resolve<IPlayerService>();

        // A component of the template may ask for the service its own template provides.
        Assert.Equal(new[] { "made Alpha", "Player awake alpha=True self=True", "Mover awake player=True" }, journal.lines);
        var component = Assert.IsType<PlayerComponent>(player);
        Assert.NotSame(template.Components[0], component);
        Assert.Same(E.Scenes.PersistentScene, component.SceneObject.Scene);
        Assert.Same(player, c.Resolve<IPlayerService>());

        // Kept across scene loads.
        E.Scenes.Source = new BuiltScenes(_ => { });
        // Loading another scene must leave the copy active, because it lives in the persistent
        // scene.
        E.Scenes.LoadScene(0);
        Assert.True(component.SceneObject.ActiveInHierarchy);
    }

    public interface ICanvasService { }

    public sealed class CanvasComponent : Component, ICanvasService
    {
        public Journal journal;
        protected internal override void Awake() => journal.Add("Canvas awake");
    }

    public sealed class DecoyCanvas : Component, ICanvasService { }

    [Fact]
    public void A_non_lazy_template_binding_takes_the_component_of_the_named_class_at_start()
    {
        // The decoy implements the contract too, but the binding names the class to take.
        var template = Template("Canvas", new DecoyCanvas());
        template.CreateChild("Root").AttachComponentForTest(new CanvasComponent { journal = journal });
        var c = NewContainer();
        c.Bind<ICanvasService>().To<CanvasComponent>().FromComponentInNewTemplate(template).AsSingle().NonLazy();

        c.Start();

        Assert.Equal(new[] { "Canvas awake" }, journal.lines);
        Assert.IsType<CanvasComponent>(c.Resolve<ICanvasService>());
    }

    [Fact]
    public void A_template_without_the_component_fails_clearly_and_leaves_nothing_behind()
    {
        var c = NewContainer();
        c.Bind<IPlayerService>().FromComponentInNewTemplate(Template("Empty")).AsSingle();
        // A null template is accepted when binding and reported only on resolve, in a message
        // containing "missing".
        c.Bind<ICanvasService>().FromComponentInNewTemplate(null).AsSingle();
        // Counted before the failing resolve, so a copy left in the persistent scene would change
        // the number.
        int roots = E.Scenes.PersistentScene.RootObjects.Count;

        var ex = Assert.Throws<InjectionException>(() => c.Resolve<IPlayerService>());
        Assert.Contains("'Empty'", ex.Message);
        Assert.Contains("IPlayerService", ex.Message);
        Assert.Equal(roots, E.Scenes.PersistentScene.RootObjects.Count);

        ex = Assert.Throws<InjectionException>(() => c.Resolve<ICanvasService>());
        Assert.Contains("ICanvasService", ex.Message);
        Assert.Contains("missing", ex.Message);
    }

    // ---- factory-made and scene-loaded components ----

    public sealed class ItemComponent : Component
    {
        public Journal journal;
        IAlpha alpha;
        public void Inject(IAlpha a) => alpha = a;
        /// <summary>
        /// Reads the object's name at the moment of waking, which lets the factory test tell
        /// whether a rename came before or after.
        /// </summary>
        protected internal override void Awake() => journal.Add($"{Name} awake alpha={alpha != null}");
        protected internal override void Start() => journal.Add($"{Name} start alpha={alpha != null}");
    }

    public sealed class ItemFactory
    {
        /// <summary>
        /// The container can be injected like any other service, without a binding made by the
        /// test.
        /// </summary>
        [Inject] DiContainer container;
        public SceneObject Make(SceneObject template) => container.InstantiateTemplate(template);
    }

    [Fact]
    public void A_factory_made_object_has_its_services_before_it_first_runs_and_a_plain_instantiate_does_not()
    {
        var template = Template("Item", new ItemComponent { journal = journal });
        var c = NewContainer();
        c.Bind<IAlpha>().To<Alpha>().AsSingle();
        c.Bind<ItemFactory>().AsSingle();
        // Being the engine's injector does not make a plain `Instantiate` inject; only copies made
        // through the container get their services.
        E.Injector = c;
        journal.lines.Clear();

        var made = c.Resolve<ItemFactory>().Make(template);
        // Waking happens inside `Instantiate`, but `Start` waits for `host.Step()`. That is why
        // this copy wakes as "Item" and starts as "Plain".
        E.Instantiate(template).Name = "Plain";
        host.Step();

        // The plain copy woke inside Instantiate, before it was renamed.
        Assert.Equal(new[] { "made Alpha", "Item awake alpha=True", "Item awake alpha=False", "Item start alpha=True", "Plain start alpha=False" },
            journal.lines);
        Assert.NotNull(made.GetComponent<ItemComponent>());

        // The component form answers the matching component of the copy.
        journal.lines.Clear();
        // Passing a component copies its whole object and returns the copy's counterpart of that
        // component.
        var item = c.InstantiateTemplate((ItemComponent)template.Components[0]);
        Assert.NotSame(template.Components[0], item);
        Assert.Single(journal.lines, l => l.EndsWith("awake alpha=True"));
    }

    public sealed class NeedsBeta : Component
    {
        /// <summary>
        /// `IBeta` stays unbound in the scene test, so injecting this component fails there on
        /// purpose.
        /// </summary>
        public void Inject(IBeta beta) { }
    }

    [Fact]
    public void Scene_loaded_components_are_injected_before_they_wake_and_a_broken_one_is_logged()
    {
        var c = NewContainer();
        c.Bind<IAlpha>().To<Alpha>().AsSingle();
        E.Injector = c;
        // Declared outside the callback so the test can wake the object after loading.
        SceneObject sleeper = null;
        E.Scenes.Source = new BuiltScenes(s =>
        {
            var a = SceneObject.CreateDetached("A", E);
            a.AttachComponentForTest(new ItemComponent { journal = journal });
            // Sits between two healthy components; both of those must still be injected and wake
            // despite this failure.
            a.AttachComponentForTest(new NeedsBeta());
            a.CreateChild("Child").AttachComponentForTest(new ItemComponent { journal = journal });
            sleeper = SceneObject.CreateDetached("Sleeper", E);
            sleeper.AttachComponentForTest(new ItemComponent { journal = journal });
            // Switched off before it joins the scene, so it writes no line during loading.
            sleeper.SetActive(false);
            s.AddRootForTest(a);
            s.AddRootForTest(sleeper);
        });

        E.Scenes.LoadScene(0);

        Assert.Equal(new[] { "made Alpha", "A awake alpha=True", "Child awake alpha=True" }, journal.lines);
        // The logged error must name the missing contract, the method that asked for it and the
        // object's path in the scene.
        Assert.Contains(sink.Errors, e => e.Message.Contains("No binding for DiContainerTests.IBeta") && e.Message.Contains("NeedsBeta.Inject") && e.Message.Contains("'/A'"));

        sleeper.SetActive(true);
        // An object inactive at load must still have its services by the time it first wakes.
        Assert.Equal("Sleeper awake alpha=True", journal.lines[^1]);
    }

    // ---- what gets filled, and mistakes ----

    public class GrandTarget
    {
        public readonly List<string> calls = new();
        [Inject] protected IAlpha grandField;
        /// <summary>
        /// A private method on the lowest base class, found by name alone. It reports whether the
        /// field was already filled when it ran.
        /// </summary>
        void Inject(Journal j) => calls.Add($"Grand field={grandField != null}");
    }

    public class BaseTarget : GrandTarget
    {
        public virtual void Inject(IAlpha a) => calls.Add("Base");
    }

    public sealed class DerivedTarget : BaseTarget
    {
        /// <summary>
        /// The private setter shows that injection does not depend on public write access.
        /// </summary>
        [Inject] public Gamma Prop { get; private set; }
        [Inject(Optional = true)] public IBeta optionalBeta;
        /// <summary>
        /// Calls the base version itself, so if the container ran base and override separately,
        /// "Base" would appear twice.
        /// </summary>
        public override void Inject(IAlpha a) { base.Inject(a); calls.Add("Derived"); }
        /// <summary>
        /// Its name is not `Inject`, so the attribute is what marks it. With `IBeta` unbound, the
        /// parameter's default of null is used instead of failing.
        /// </summary>
        [Inject] void Late(IBeta maybe = null) => calls.Add($"Late prop={Prop != null} maybe={maybe?.ToString() ?? "null"}");
    }

    [Fact]
    public void Fields_and_properties_are_filled_then_methods_run_base_first_and_an_override_once()
    {
        var c = NewContainer();
        c.Bind<IAlpha>().To<Alpha>().AsSingle();
        c.Bind<Gamma>().AsSingle();
        var t = new DerivedTarget();
        c.Inject(t);
        // Every member is filled before the first method runs, which is why both "Grand field" and
        // "Late prop" read True. Methods then go from the least derived class to the most derived.
        Assert.Equal(new[] { "Grand field=True", "Base", "Derived", "Late prop=True maybe=null" }, t.calls);
        Assert.Null(t.optionalBeta);
    }

    public sealed class HolderOfBeta { [Inject] public IBeta beta; }
    public sealed class BuiltWithBeta { public BuiltWithBeta(IBeta beta) { } }

    [Fact]
    public void A_missing_binding_names_the_contract_and_who_asked_for_it()
    {
        var c = NewContainer();
        // Binding does not check constructor parameters, so the missing `IBeta` surfaces only when
        // this class is resolved.
        c.Bind<BuiltWithBeta>().AsSingle();

        var direct = Assert.Throws<InjectionException>(() => c.Resolve<IBeta>());
        Assert.Contains("No binding for DiContainerTests.IBeta", direct.Message);
        Assert.Equal(typeof(IBeta), direct.Contract);

        var field = Assert.Throws<InjectionException>(() => c.Inject(new HolderOfBeta()));
        Assert.Contains("IBeta", field.Message);
        // The message must point to the exact place of the request: here the field, below the
        // constructor and its parameter.
        Assert.Contains("HolderOfBeta.beta", field.Message);

        var ctor = Assert.Throws<InjectionException>(() => c.Resolve<BuiltWithBeta>());
        Assert.Contains("IBeta", ctor.Message);
        Assert.Contains("constructor of DiContainerTests.BuiltWithBeta (parameter 'beta')", ctor.Message);
    }

    /// <summary>
    /// These three form a loop through constructors alone: A needs B, B needs C, and C needs A, so
    /// none could be built first.
    /// </summary>
    public sealed class CtorA { public CtorA(CtorB b) { } }
    public sealed class CtorB { public CtorB(CtorC c) { } }
    public sealed class CtorC { public CtorC(CtorA a) { } }
    /// <summary>
    /// These two refer to each other through fields. Each can be constructed empty and filled
    /// later, so the loop can be closed.
    /// </summary>
    public sealed class MemberA { [Inject] public MemberB b; }
    public sealed class MemberB { [Inject] public MemberA a; }
    /// <summary>
    /// A mixed loop: the constructor needs `MemberToCtor`, whose field needs the object still under
    /// construction.
    /// </summary>
    public sealed class BuiltFromMember { public BuiltFromMember(MemberToCtor m) { } }
    public sealed class MemberToCtor { [Inject] public BuiltFromMember back; }

    [Fact]
    public void Constructor_cycles_are_reported_and_member_cycles_are_served()
    {
        var c = NewContainer();
        c.Bind<CtorA>().AsSingle();
        c.Bind<CtorB>().AsSingle();
        c.Bind<CtorC>().AsSingle();
        c.Bind<MemberA>().AsSingle();
        c.Bind<MemberB>().AsSingle();
        c.Bind<BuiltFromMember>().AsSingle();
        c.Bind<MemberToCtor>().AsSingle();

        var ex = Assert.Throws<InjectionException>(() => c.Resolve<CtorA>());
        // The message lists the chain in request order and ends with the class it started from.
        Assert.Contains("Circular dependency: DiContainerTests.CtorA -> DiContainerTests.CtorB -> DiContainerTests.CtorC -> DiContainerTests.CtorA", ex.Message);
        // The failure leaves no half state: asking again reports the same.
        Assert.Contains("Circular dependency", Assert.Throws<InjectionException>(() => c.Resolve<CtorB>()).Message);

        // A constructor waiting on a member that points back is a cycle too.
        Assert.Contains("Circular dependency", Assert.Throws<InjectionException>(() => c.Resolve<BuiltFromMember>()).Message);

        var a = c.Resolve<MemberA>();
        // The same `MemberA` must come back through `MemberB`, which works only if it is
        // registered before its fields are filled.
        Assert.Same(a, a.b.a);
    }

    public sealed class NotConstructible : Component { }

    [Fact]
    public void Binding_mistakes_are_refused_clearly()
    {
        var c = NewContainer();
        c.Bind<IAlpha>().To<Alpha>().AsSingle();
        // Binding an already bound contract fails in `Bind` itself, before any source or lifetime
        // is chosen.
        Assert.Throws<InjectionException>(() => c.Bind<IAlpha>());
        Assert.Throws<InjectionException>(() => c.Bind<Journal>());  // bound by NewContainer

        // An interface with no target class is accepted here and refused only when resolved, since
        // there is nothing to construct.
        c.Bind<IBeta>().AsSingle();
        Assert.Contains("no class to construct", Assert.Throws<InjectionException>(() => c.Resolve<IBeta>()).Message);

        // A class derived from `Component` is likewise refused on resolve when the binding would
        // have to construct it directly.
        c.Bind<NotConstructible>().AsSingle();
        Assert.Contains("component", Assert.Throws<InjectionException>(() => c.Resolve<NotConstructible>()).Message);

        var builder = c.Bind<Gamma>().AsSingle();
        c.Resolve<Gamma>();
        // Once an instance has been handed out, the binding can no longer change. This is reported
        // as `InvalidOperationException`, not the `InjectionException` used for the mistakes
        // above.
        Assert.Throws<InvalidOperationException>(() => builder.FromMethod(_ => null));
    }
}
