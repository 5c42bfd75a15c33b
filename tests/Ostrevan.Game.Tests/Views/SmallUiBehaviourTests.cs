/*
 * Checks small components one by one: click handlers, the hint notice, the credits achievement,
 * the menu's tap push, the plain sound provider and the editor aids. Each test builds its own rig
 * or headless host, so nothing carries over between them. Where a component needs services, its
 * scene object is kept inactive until they are in place and is then activated, because that is
 * when the component starts to use them. Events are raised on fakes, and results are mostly read
 * straight after the call, without running a frame.
 */
using System.Diagnostics;
using System.Numerics;
using Ostrevan.Audio;
using Ostrevan.Engine.Audio;
using Ostrevan.Engine.Persistence;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.UI;
using Ostrevan.Engine.Web;
using Ostrevan.Game.Hints;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Tests.Audio;
using Ostrevan.Game.Tests.Support;
using Ostrevan.UI;
using Ostrevan.UI.Utilities;
using Ostrevan.Utils;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Views;

public class SmallUiBehaviourTests
{
    /// <summary>
    /// Adds the controls first, so that the component under test finds its button or toggle already
    /// on the same object.
    /// </summary>
    static T On<T>(UiRig rig, SceneObject parent, string name, Action<SceneObject> controls) where T : Component, new()
    {
        var o = parent.CreateChild(name);
        controls(o);
        return o.AddComponent<T>();
    }

    [Fact]
    public void Click_components_hide_play_and_open_and_the_check_box_sound_plays_only_when_turned_on()
    {
        var rig = new UiRig();
        var opened = new List<string>();
        // Replaces the URL service with one that records the launch and reports success, so no
        // browser starts. The address is taken from the last entry of the argument list or, if
        // that is empty, from the plain argument string.
        rig.Engine.SetService(new UrlOpener(rig.Engine.Log, info => { opened.Add(info.ArgumentList.LastOrDefault() ?? info.Arguments); return true; }));
        Button hideButton = null, soundButton = null, urlButton = null;
        Toggle toggle = null;
        SceneObject target = null;
        rig.Build("ui", root =>
        {
            target = root.CreateChild("target");
            var hide = On<DisableObjectOnClick>(rig, root, "hide", o => hideButton = o.AddComponent<Button>());
            hide.objectToDisable = target;
            On<PlaySoundOnClick>(rig, root, "sound", o => soundButton = o.AddComponent<Button>()).audioName = "UIClick";
            On<PlaySoundOnClickCheckbox>(rig, root, "box", o => toggle = o.AddComponent<Toggle>()).audioName = "UIToggle";
            var url = On<EnterURLByPlatformOnClick>(rig, root, "url", o => urlButton = o.AddComponent<Button>());
            // Both addresses are set to tell them apart: the press below has to open this one, not
            // appleURL.
            url.url = "https://example.org/ostrevan";
            url.appleURL = "https://example.org/other-store";
        });
        rig.Frames(1);

        hideButton.Press();
        Assert.False(target.ActiveSelf);
        soundButton.Press();
        Assert.Equal(new[] { "PlaySound" }, rig.AudioCalls);
        toggle.IsOn = true;
        // Turning the box off adds no sound, so the list grows by one over both changes.
        toggle.IsOn = false;
        Assert.Equal(new[] { "PlaySound", "PlaySound" }, rig.AudioCalls);
        urlButton.Press();
        Assert.Single(opened);
        Assert.Contains("https://example.org/ostrevan", opened[0]);
    }

    [Fact]
    public void Hint_notice_shows_on_a_new_hint_and_hides_when_the_diary_opens_or_the_run_ends()
    {
        var rig = new UiRig();
        var hints = Fake<IHintsManager>.Create();
        var hub = Fake<Ostrevan.Game.Player.Input.IGameInputControllerManager>.Create();
        var root = Fake<ICanvasRoot>.Create().Set("GameInputControllerManager", hub.Object);
        var hud = new SceneObject("hud");
        // Inactive while the notice is added and injected, so it does not wake without its
        // services.
        hud.SetActive(false);
        var icon = hud.CreateChild("icon");
        var notice = hud.AddComponent<UI_Notification_Hints>();
        notice.notification_icon = icon;
        notice.Inject(root.Object, hints.Object, rig.Restarter);
        hud.SetActive(true);
        // Activation alone hides the icon, before a hint arrives.
        Assert.False(icon.ActiveSelf);
        hints.Raise("OnAddHint");
        // A second hint while the icon is showing must leave it on, not toggle it.
        hints.Raise("OnAddHint");
        Assert.True(icon.ActiveSelf);
        hub.Raise("OnOpenDiaryGameActionBegin");
        Assert.False(icon.ActiveSelf);
        // Shows the icon again; otherwise the check after the run's end would pass without testing
        // anything.
        hints.Raise("OnAddHint");
        rig.Restarter.EndGame();
        Assert.False(icon.ActiveSelf);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void The_game_complete_screen_achieves_its_event_once_or_every_time_it_shows(bool justOnce, int achieves)
    {
        var rig = new UiRig();
        var events = new CheckableEventsProvider();
        var complete = rig.Make<CompleteGameUIView>("complete");
        var root = Fake<ICanvasRoot>.Create().Set("CompleteGameUIView", complete);
        var o = new SceneObject("achiever");
        o.SetActive(false);
        var achiever = o.AddComponent<AchieveCheckableEventOnShowCreditsView>();
        achiever.eventToAchieveName = "CreditsSeen";
        achiever.achieveEventJustOnce = justOnce;
        // The services sit in private fields, so they are set by reflection while the object is
        // inactive. The field names are plain strings: after a rename GetField returns null and
        // this line throws.
        typeof(AchieveCheckableEventOnShowCreditsView).GetField("checkableEventsProvider", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(achiever, events);
        typeof(AchieveCheckableEventOnShowCreditsView).GetField("canvasRoot", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(achiever, root.Object);
        o.SetActive(true);
        int heard = 0;
        events.GetCheckableEvent("CreditsSeen").OnAchieve += () => heard++;
        // Two full rounds of showing and hiding, each awaited, so the second is a fresh show: the
        // event is heard once with justOnce and twice without.
        for (int i = 0; i < 2; i++)
        {
            var show = complete.Show(CancellationToken.None);
            Assert.True(rig.RunUntil(() => show.IsCompleted));
            var hide = complete.Hide(CancellationToken.None);
            Assert.True(rig.RunUntil(() => hide.IsCompleted));
        }
        Assert.Equal(achieves, heard);
    }

    [Fact]
    public void A_tap_pushes_the_body_hit_or_its_parents_and_nothing_outside_the_layers()
    {
        var host = new Ostrevan.Engine.Hosting.HeadlessHost();
        var engine = host.Engine;
        // The physics world is installed before the bodies and colliders are created.
        PhysicsWorld.Install(engine);
        var cameraObject = new SceneObject("camera");
        var camera = cameraObject.AddComponent<Camera>();
        cameraObject.Transform.Position = new Vector3(0, 0, -5);
        var parent = new SceneObject("crate");
        // The body sits on the parent and the collider on the child, so a hit on the lid has to be
        // traced up to the crate.
        var body = parent.AddComponent<Rigidbody>();
        // Without gravity the body stays at rest, and any speed must come from the tap.
        body.useGravity = false;
        var child = parent.CreateChild("lid");
        child.AddComponent<BoxCollider>();
        var toy = new SceneObject("toy").AddComponent<MenuInteraction>();
        toy.interactionCamera = camera;
        toy.forceToApply = new Vector3(0, 0, 3);
        host.RunFrames(2);
        var centre = new Vector2(camera.PixelWidth / 2f, camera.PixelHeight / 2f);

        // The mask holds layer 7 alone, and the lid is not on it, so the tap finds nothing to
        // push.
        toy.inputLayerMask = new LayerMask(1 << 7);
        toy.CheckInteraction(centre);
        Assert.Equal(Vector3.Zero, body.velocity);
        toy.inputLayerMask = LayerMask.Everything;
        toy.CheckInteraction(centre);
        // The force points along positive Z, away from the camera, and shows in the velocity
        // without a physics step.
        Assert.True(body.velocity.Z > 0f, $"the crate did not move: {body.velocity}");
    }

    [Fact]
    public void The_unbound_sound_service_plays_its_named_children_and_refuses_what_it_cannot_do()
    {
        var rig = new AudioRig();
        var provider = new SceneObject("Sounds").AddComponent<AudioProvider>();
        var click = provider.SceneObject.CreateChild("Click").AddComponent<AudioSource>();
        // A child without an AudioSource: its name is found, yet there is nothing to play.
        provider.SceneObject.CreateChild("Empty");
        rig.Host.RunFrames(1);

        var played = provider.PlaySound("Click");
        Assert.IsType<AudioItemResult>(played);
        Assert.True(played.IsPlayed && played.IsScheduled);
        Assert.True(played.Source.IsPlaying);
        // The result carries the voice of the child's own source, so the caller controls the sound
        // that is playing.
        Assert.Equal(click.Voice, played.Source);
        // A child without a source, an unknown name and an empty name each give null instead of an
        // exception.
        Assert.Null(provider.PlaySound("Empty"));
        Assert.Null(provider.PlaySound("Missing"));
        Assert.Null(provider.PlaySound(""));
        Assert.Null(provider.Stop3DSoundOfTransform("Click", provider.Transform));
        // Pausing and stopping are accepted quietly, in contrast to the calls below, which throw
        // NotSupportedException.
        provider.PauseEverything();
        provider.StopSound("Click");
        Assert.Throws<NotSupportedException>(() => provider.Play3DSoundAtPosition("Click", Vector3.Zero));
        Assert.Throws<NotSupportedException>(() => provider.MuteMusic());
        Assert.Throws<NotSupportedException>(() => provider.StopAll());
        Assert.Throws<NotSupportedException>(() => provider.SetHiddenPostEffects());
    }

    [Fact]
    public void Editor_aids_recentre_boxes_draw_one_cube_per_box_and_set_one_alpha()
    {
        var host = new Ostrevan.Engine.Hosting.HeadlessHost();
        var gizmos = Gizmos.Install(host.Engine);
        var zones = new SceneObject("zones");
        var zone = zones.CreateChild("zone");
        zone.Transform.Position = new Vector3(1, 2, 3);
        zone.AddComponent<BoxCollider>().center = new Vector3(0, 1, 0);
        zone.AddComponent<BoxCollider>();
        var cube = zone.AddComponent<DrawCubeGizmo>();
        var bare = zones.CreateChild("bare").AddComponent<DrawCubeGizmo>();

        cube.SetPositionToZero();
        Assert.Equal(Vector3.Zero, zone.Transform.Position);
        // The object's old position moves into the collider's centre, (1, 2, 3) + (0, 1, 0) = (1,
        // 3, 3), so the box keeps its place in the world while its object goes to the origin.
        Assert.Equal(new Vector3(1, 3, 3), zone.GetComponent<BoxCollider>().center);
        cube.DrawGizmoExternal();
        bare.DrawGizmoExternal();
        // Two colliders on the zone give two cubes, and the object without a collider adds none.
        Assert.Equal(2, gizmos.Cubes.Count);
        gizmos.Clear();
        // The list was cleared first, so an empty one shows that an unselected object draws
        // nothing here.
        cube.OnDrawGizmos(selected: false);
        Assert.Empty(gizmos.Cubes);

        var editor = zones.AddComponent<ZoneTriggersEditor>();
        editor.alpha = 0.7f;
        // Run on the parent, this reaches the gizmos of both children, with or without a collider.
        editor.SetAlphaToAllTriggers();
        Assert.Equal(0.7f, cube.gizmoColor.a);
        Assert.Equal(0.7f, bare.gizmoColor.a);

        var mover = zones.AddComponent<MoveObjectsEditor>();
        mover.moveVector = new Vector3(0, 0, 2);
        mover.MoveObjectsVector();
        // The object moves against moveVector: from Z 0, a vector of 2 leads to -2.
        Assert.Equal(new Vector3(0, 0, -2), zones.Transform.Position);
    }
}
