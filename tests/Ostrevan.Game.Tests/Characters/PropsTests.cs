/*
 * Calls the prop managers' methods directly, without playing any clip, and reads the result from
 * the scene: rigidbody state, parents, active flags, animator bools and checkable events. Each
 * test fills the managers' fields by hand and runs a frame before the first call, so start-up
 * finds a complete setup. The Dedo test is one sequence in which each step starts from the state
 * the last one left. The slider test lets engine time pass, because the move takes a while after
 * the resurrection event.
 */
using System.Numerics;
using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Tests.Support;

namespace Ostrevan.Game.Tests.Characters;

/// <summary>The props the characters' clips move: Dedo's keys and box, the doors they open, Zud's slider.</summary>
public class PropsTests
{
    /// <summary>
    /// Every bool starts true through defaultBool, so a false read later must have been set by the
    /// code under test. One looping Idle state is enough, as only the parameters matter.
    /// </summary>
    static Animator BoolAnimator(SceneObject o, params string[] bools)
    {
        var controller = new AnimatorController { name = "Props" };
        foreach (var b in bools) controller.parameters.Add(new AnimatorControllerParameter { name = b, type = AnimatorControllerParameterType.Bool, defaultBool = true });
        controller.layers.Add(new AnimatorControllerLayer { name = "Base", states = { new AnimatorState { clip = new AnimationClip { name = "Idle", length = 1f, loop = true } } } });
        var a = o.AddComponent<Animator>();
        a.runtimeAnimatorController = controller;
        return a;
    }

    [Fact]
    public void Dedos_keys_fall_are_kept_and_lost_and_her_box_passes_from_virodo()
    {
        var host = new HeadlessHost();
        var events = new CheckableEventsProvider();
        var dedo = new SceneObject("Dedo");
        var props = dedo.AddComponent<DedoAnimationsObjectsManager>();
        props.animator = BoolAnimator(dedo, "hasIceCreamBox", "hasKeys");
        props.InjectEvents(events);
        var keys = dedo.CreateChild("Keys");
        keys.AddComponent<BoxCollider>();
        props.keysRigibody = keys.AddComponent<Rigidbody>();
        props.keysTransform = keys.Transform;
        props.keysOffsetTransform = dedo.CreateChild("Hand").Transform;
        props.keysLostEventName = "DedoKeysLost";
        props.iceCreamBox = dedo.CreateChild("Box");
        var virodo = new SceneObject("Virodo");
        var virodoProps = virodo.AddComponent<VirodoAnimationsObjectsManager>();
        virodoProps.animator = BoolAnimator(virodo, "hasIceCreamBox");
        virodoProps.iceCreamBox = virodo.CreateChild("Box");
        // Dedo's manager holds Virodo's, which is how a single call on Dedo can hide his box and
        // clear his bool.
        props.VirodoAnimationsObjectsManager = virodoProps;
        host.RunFrames(1);
        // The test never sets isKinematic itself; the keys have to be held still before anything
        // makes them fall.
        Assert.True(props.keysRigibody.isKinematic);

        // Falling needs both changes: physics takes over the body, and without a parent the keys
        // no longer follow Dedo.
        props.FallKeys();
        Assert.False(props.keysRigibody.isKinematic);
        Assert.Null(keys.Transform.Parent);
        // The keys end under the hand transform and not under Dedo, where they were created; the
        // zero local position puts them exactly on it.
        props.KeepKeys();
        Assert.True(props.keysRigibody.isKinematic);
        Assert.Same(props.keysOffsetTransform, keys.Transform.Parent);
        Assert.Equal(Vector3.Zero, keys.Transform.LocalPosition);

        props.ActivateIceCreamBox();
        Assert.True(props.iceCreamBox.ActiveSelf);
        Assert.False(virodoProps.iceCreamBox.ActiveSelf);
        Assert.False(virodoProps.Animator.GetBool("hasIceCreamBox"));

        // One call has three effects: the keys are hidden, the bool goes false, and the event
        // named in keysLostEventName is achieved through the injected provider.
        props.KeysLost();
        Assert.False(keys.ActiveSelf);
        Assert.False(props.Animator.GetBool("hasKeys"));
        Assert.True(events.GetCheckableEvent("DedoKeysLost").Achieved);
    }

    public sealed class Resurrecting : Component, IKillable
    {
        /// <summary>
        /// The "new" hides a member of the same name inherited from Component, while still meeting
        /// the interface.
        /// </summary>
        public new bool IsAlive { get; set; } = true;
#pragma warning disable CS0067
        public event Action OnBeKilled;
        public event Action OnActiveRagdoll;
#pragma warning restore CS0067
        public event Action OnBeResurrected;
        public void Init(CancellationToken cancellationToken) { }
        public Task Die(bool activeRagdoll, float diedTime) => Task.CompletedTask;
        public void Die(bool activeRagdoll) { }
        public void Resurrect() => OnBeResurrected?.Invoke();
        public int Listeners => OnBeResurrected?.GetInvocationList().Length ?? 0;
    }

    [Fact]
    public void Zuds_slider_goes_out_on_every_resurrection_and_leaves_no_handler_behind()
    {
        var host = new HeadlessHost();
        var zud = new SceneObject("Zud");
        var life = zud.AddComponent<Resurrecting>();
        var rod = zud.AddComponent<RodObjectsAnimationManager>();
        rod.slider = new SceneObject("Slider");
        rod.sliderInsideTransform = new SceneObject("In").Transform;
        rod.sliderOutsideTransform = new SceneObject("Out").Transform;
        rod.sliderOutsideTransform.Position = new Vector3(0, 0, 1);
        // The run below lasts 0.3 s against a move of 0.2 s, so the slider has arrived when its
        // position is read.
        rod.sliderMoveTime = 0.2f;
        host.RunFrames(1);
        // The slider is put back to zero by hand in each round, so the second round fails if the
        // handler works only for the first resurrection.
        for (int i = 0; i < 2; i++)
        {
            rod.slider.Transform.Position = Vector3.Zero;
            life.Resurrect();
            host.RunSeconds(0.3f);
            Assert.Equal(1f, rod.slider.Transform.Position.Z, 3);
        }
        Assert.Equal(1, life.Listeners);
        // Only the rod component is destroyed. Zud and its life component stay, so the count
        // reaches zero only if the rod removes its own handler.
        host.Engine.Destroy(rod);
        host.RunFrames(1);
        Assert.Equal(0, life.Listeners);
    }
}
