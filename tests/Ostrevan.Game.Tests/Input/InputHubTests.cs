/*
 * Exercises the hub that switches between the keyboard and touch control sets, along with their
 * buttons, the joystick, the break-free view and the telescope view. Tests that need the game
 * build a Hub, which boots it as far as the menu and exposes the manager; they then call Show and
 * Hide methods and pass the tasks to Await, which steps frames until they end. ShowControlsView is
 * what connects the hub to the current set. F1 replaces the current set, so GameInputController
 * has to be read again after each switch.
 */
using System.Numerics;
using Ostrevan.Engine.Input;
using Ostrevan.Engine.UI;
using Ostrevan.Game.Player.Input;
using Ostrevan.Game.Tests.Runs;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Input;

/// <summary>The shipped hub and its canvas in the booted game, driven directly while the game waits in the menu.</summary>
public class InputHubTests
{
    sealed class Hub
    {
        public readonly GameRig Rig = new(new Dictionary<string, object> { ["Age"] = 30 });
        public readonly GameInputControllerManager Manager;
        public int Heard;

        /// <summary>
        /// Returns only once the game waits in its menu, so no test drives the hub while the boot
        /// is still under way. The assertion fails the test being built if the menu is never
        /// reached.
        /// </summary>
        public Hub()
        {
            Manager = (GameInputControllerManager)Rig.Resolve<ICanvasRoot>().GameInputControllerManager;
            Assert.True(Rig.Until(() => Rig.Game.Phase == GamePhase.Menu));
            Rig.Frames(2);
        }

        public InputSystem Input => Rig.Boot.Input;

        /// <summary>
        /// A named method and not a lambda, because "unsub" can only remove a delegate equal to the
        /// one "sub" added.
        /// </summary>
        public void Heard1() => Heard++;

        /// <summary>
        /// Shows and hides move on with the rig's frames, so the task is watched while frames are
        /// stepped; blocking on it would hold up the work it waits for.
        /// </summary>
        public void Await(Task task) => Assert.True(Rig.Until(() => task.IsCompleted, 600), "the operation never ended");

        /// <summary>
        /// The ninety frames let the old set go and the new one appear before the caller looks at
        /// either.
        /// </summary>
        public void F1()
        {
            Rig.Input.Tap(Key.F1);
            Rig.Frames(90);
        }
    }

    [Theory]
    [InlineData("sub show press", 1)]
    [InlineData("show sub press", 0)]          // joined after the connect
    [InlineData("sub show unsub press", 1)]    // stays lent until the disconnect
    [InlineData("sub show hide press", 0)]
    [InlineData("sub show f1 press", 1)]       // the new set is connected
    [InlineData("sub show f1 f1 press", 1)]
    [InlineData("sub f1 show press", 1)]       // a switch while disconnected does not connect
    [InlineData("sub show hide f1 show press", 1)]
    [InlineData("sub show show press", 1)]     // a second show does not lend twice
    [InlineData("sub show hide show press", 1)]
    public void The_hub_lends_its_subscribers_only_while_connected(string steps, int heard)
    {
        var hub = new Hub();
        var m = hub.Manager;
        // Runs the steps in order on one hub. In "sub show hide f1 show press" the first show
        // lends Heard1 to the current set, hide takes it back, F1 changes the set without
        // connecting it, the second show lends Heard1 to the new set, and the press counts 1.
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "sub": m.OnPauseGameActionBegin += hub.Heard1; break;
                case "unsub": m.OnPauseGameActionBegin -= hub.Heard1; break;
                case "show": hub.Await(m.ShowControlsView(CancellationToken.None)); break;
                case "hide": hub.Await(m.HideControlsView(CancellationToken.None)); break;
                case "f1": hub.F1(); break;
                // Raises the pause button of whichever set is current without going through a key,
                // so the count depends on the lending alone.
                case "press": m.GameInputController.PauseGameInputView.ForceAction(); break;
            }
        }
        Assert.Equal(heard, hub.Heard);
        // The other set keeps nothing.
        foreach (var set in m.GameInputControllers)
            if (set != m.GameInputController) set.PauseGameInputView.ForceAction();
        Assert.Equal(heard, hub.Heard);
        Assert.Empty(hub.Rig.Log.Errors);
    }

    [Fact]
    public void The_second_set_is_current_at_start_and_F1_cycles_carrying_the_stance_and_trap_buttons()
    {
        var hub = new Hub();
        var m = hub.Manager;
        Assert.IsType<GameInputControllerPC>(m.GameInputController);
        hub.Await(m.Show(CancellationToken.None));
        hub.Await(m.ShowControlsView(CancellationToken.None));
        var pc = m.GameInputController;
        // Two buttons are shown and two hidden, so a switch that simply showed or hid all of them
        // on the new set could not pass for one that carries their state over.
        hub.Await(pc.HidingPlaceInputView.Show(CancellationToken.None));
        hub.Await(pc.TrapInputView.Hide(CancellationToken.None));
        hub.Await(pc.BendDownInputView.Hide(CancellationToken.None));
        hub.Await(pc.StandUpInputView.Show(CancellationToken.None));

        hub.F1();
        var touch = m.GameInputController;
        Assert.IsType<GameInputControllerMobile>(touch);
        Assert.True(touch.ControllerView is View { Visible: true });
        Assert.False(((View)pc.ControllerView).Visible);
        Assert.True(touch.HidingPlaceInputView.Visible);
        Assert.False(touch.TrapInputView.Visible);
        Assert.True(touch.StandUpInputView.Visible);
        Assert.False(touch.BendDownInputView.Visible);
        Assert.True(touch.PauseGameInputView.Visible);

        hub.F1();
        Assert.Same(pc, m.GameInputController);
    }

    [Theory]
    [InlineData("shoot")]
    [InlineData("drop")]
    [InlineData("hint")]
    [InlineData("skip")]
    public void A_button_on_show_stays_on_show_across_F1_and_one_off_stays_off(string button)
    {
        var hub = new Hub();
        var m = hub.Manager;
        hub.Await(m.Show(CancellationToken.None));
        hub.Await(m.ShowControlsView(CancellationToken.None));
        // Takes the set as an argument because the same button is read on both sets, before and
        // after each switch.
        Func<IGameInputController, IGameInputView> of = button switch
        {
            "shoot" => s => s.ShootWeaponInputView,
            "drop" => s => s.DropItemInputView,
            "hint" => s => s.HintInputView,
            _ => s => s.CheaterInputView,
        };
        var pc = m.GameInputController;
        hub.Await(of(pc).Show(CancellationToken.None));

        hub.F1();
        Assert.True(of(m.GameInputController).Visible, $"the {button} button went with the switch");
        // The button was still on show in the first set when that set was left. Hiding it here, in
        // the second set only, tests that the switch back carries the hidden state over too.
        hub.Await(of(m.GameInputController).Hide(CancellationToken.None));
        hub.F1();
        Assert.Same(pc, m.GameInputController);
        Assert.False(of(pc).Visible, $"the {button} button came back after it was put away");
    }

    [Fact]
    public void The_keyboard_set_holds_the_pointer_while_shown_and_lets_it_go_for_a_view_that_needs_it()
    {
        var hub = new Hub();
        var m = hub.Manager;
        hub.Await(m.Show(CancellationToken.None));
        // Kept as a task and not awaited yet, so the check two frames later falls inside the fade.
        var show = m.ShowControlsView(CancellationToken.None);
        hub.Rig.Frames(2);
        Assert.False(hub.Input.PointerLocked); // still fading in
        hub.Await(show);
        hub.Rig.Frames(1);
        Assert.True(hub.Input.PointerLocked);
        Assert.False(hub.Input.PointerVisible);

        // This task stays open while the view waits for the player's taps, so awaiting it here
        // would run into the frame limit. Hiding the view is what ends it below.
        var free = ((GameInputCatchedView)m.CatchedInputView).Show(CancellationToken.None);
        hub.Rig.Frames(1);
        Assert.False(hub.Input.PointerLocked);
        Assert.True(hub.Input.PointerVisible);
        hub.Await(m.CatchedInputView.Hide(CancellationToken.None));
        Assert.True(free.IsCompleted);
        hub.Rig.Frames(1);
        Assert.True(hub.Input.PointerLocked);

        hub.Await(m.HideControlsView(CancellationToken.None));
        hub.Rig.Frames(1);
        Assert.False(hub.Input.PointerLocked);
        Assert.True(hub.Input.PointerVisible);
    }

    [Fact]
    public void Key_widgets_raise_on_the_frame_their_key_goes_down_and_WASD_on_every_held_frame()
    {
        var hub = new Hub();
        var m = hub.Manager;
        hub.Await(m.Show(CancellationToken.None));
        hub.Await(m.ShowControlsView(CancellationToken.None));
        var pc = (GameInputControllerPC)m.GameInputController;
        hub.Await(pc.InteractInputView.Show(CancellationToken.None));
        int interact = 0, begins = 0, ends = 0;
        void Interact() => interact++;
        void Begin() => begins++;
        void End() => ends++;
        pc.InteractInputView.OnActionBegin += Interact;
        pc.MovementInput.OnActionBegin += Begin;
        pc.MovementInput.OnActionEnd += End;
        var keys = hub.Rig.Input;

        // Press holds the key until Release, unlike Tap, so the frames that follow show that
        // holding E adds nothing to the count.
        keys.Press(Key.E);
        hub.Rig.Frames(1);
        Assert.Equal(1, interact);
        hub.Rig.Frames(3);                 // held
        keys.Release(Key.E);
        hub.Rig.Frames(2);
        Assert.Equal(1, interact);

        // Switching interaction off stops the key but not ForceAction: the count stays at 1 after
        // the tap and goes to 2 after the forced call.
        pc.InteractInputView.CanInteract(false);
        keys.Tap(Key.E);
        hub.Rig.Frames(1);
        Assert.Equal(1, interact);
        pc.InteractInputView.ForceAction();
        Assert.Equal(2, interact);

        // An end is raised on every frame with no movement key held, so those counted so far are
        // cleared before the first one goes down.
        ends = 0;
        keys.Press(Key.A);
        keys.Press(Key.D);
        hub.Rig.Frames(1);
        // One begin is raised per held key and frame: A and D make 2, then A and W bring the total
        // to 4. With A and D both down D decides, giving 1 and not 0; once D is up, A gives -1.
        Assert.Equal(2, begins);
        Assert.Equal(1f, pc.MovementInput.Input.Horizontal);
        keys.Release(Key.D);
        keys.Press(Key.W);
        hub.Rig.Frames(1);
        Assert.Equal(4, begins);
        Assert.Equal((-1f, 1f), (pc.MovementInput.Input.Horizontal, pc.MovementInput.Input.Vertical));
        Assert.Equal(0, ends);
        keys.ReleaseAll();
        hub.Rig.Frames(3);
        Assert.Equal(3, ends);             // every frame with nothing held
        Assert.Equal((0f, 0f), (pc.MovementInput.Input.Horizontal, pc.MovementInput.Input.Vertical));
    }

    [Theory]
    [InlineData(30.7f, 40.2f, 1f, 30f, 40f)]
    [InlineData(-30.7f, -40.9f, 1f, -30f, -40f)]
    [InlineData(250f, 0f, 1f, 100f, 0f)]
    [InlineData(0f, -300f, 1f, 0f, -100f)]
    [InlineData(300f, 400f, 1f, 60f, 80f)]
    [InlineData(150f, 0f, 2f, 150f, 0f)]
    [InlineData(300f, 0f, 2f, 200f, 0f)]
    [InlineData(float.NaN, 5f, 1f, 0f, 0f)]
    public void The_joystick_knob_is_whole_pixels_held_within_its_radius(float x, float y, float scale, float ex, float ey)
    {
        // The knob may move 100 pixels times the scale. At scale 1 the offset (300, 400) has
        // length 500 and is shortened to (60, 80); at scale 2 the limit is 200, so 150 stays and
        // 300 becomes 200. Fractions are cut towards zero, so -30.7 gives -30, and a NaN on one
        // axis puts both at 0.
        var offset = GameMovementInputMobile.KnobOffset(new Vector2(x, y), scale);
        Assert.Equal(ex, offset.X, 3);
        Assert.Equal(ey, offset.Y, 3);
    }

    [Fact]
    public void A_drag_on_the_shipped_joystick_gives_the_knob_offset_over_100_and_a_release_recentres_it()
    {
        var hub = new Hub();
        var m = hub.Manager;
        // The switch comes before the controls are shown, so the touch set is the first one to be
        // connected.
        hub.F1();
        var touch = (GameInputControllerMobile)m.GameInputController;
        hub.Await(m.Show(CancellationToken.None));
        hub.Await(m.ShowControlsView(CancellationToken.None));
        hub.Rig.Frames(1);
        var joystick = touch.movementInput;
        int begins = 0, ends = 0;
        void Begin() => begins++;
        void End() => ends++;
        joystick.OnActionBegin += Begin;
        joystick.OnActionEnd += End;
        var basePos = joystick.backgroundTransform.Position;
        float s = joystick.canvasParent.Transform.LocalScale.X;
        // The figures below hold only at scale 1, where a drag of 30.7 pixels becomes 30 and then
        // 30/100 = 0.3, and one of 250 is held at 100 and gives 1.
        Assert.Equal(1f, s, 3);

        joystick.OnDrag(new PointerEventData { position = new Vector2(basePos.X + 30.7f, basePos.Y + 40.2f) });
        Assert.Equal(0.3f, joystick.Input.Horizontal, 3);
        Assert.Equal(0.4f, joystick.Input.Vertical, 3);
        joystick.OnDrag(new PointerEventData { position = new Vector2(basePos.X + 250f, basePos.Y) });
        Assert.Equal((1f, 0f), (joystick.Input.Horizontal, joystick.Input.Vertical));
        Assert.Equal(2, begins);

        joystick.OnPointerUp(new PointerEventData());
        Assert.Equal(1, ends);
        Assert.Equal(joystick.backgroundTransform.LocalPosition, joystick.joyStickTransform.LocalPosition);
        Assert.Equal(1f, joystick.Input.Horizontal); // the stored input keeps its value
    }

    [Fact]
    public void Break_free_counts_taps_after_its_fade_and_ends_at_the_last_one()
    {
        var hub = new Hub();
        var view = (GameInputCatchedView)hub.Manager.CatchedInputView;
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        var free = view.Show(CancellationToken.None);
        view.buttonFreePlayer.Press();      // during the fade-in: not wired yet
        Assert.Equal(0, view.Count);
        Assert.True(hub.Rig.Until(() => view.CanvasGroup.interactable, 120));
        // One frame beyond the end of the fade gives the view time to hook up its button before
        // the taps start.
        hub.Rig.Frames(1);
        view.buttonFreePlayer.Press();
        // Each tap takes a tenth off the bar, so ten are needed: one leaves 0.9, five leave 0.5,
        // nine leave the task still open, and the tenth empties the bar and ends it.
        Assert.Equal(0.9f, view.slider.fillAmount, 3);
        for (int i = 0; i < 4; i++) view.buttonFreePlayer.Press();
        Assert.Equal(0.5f, view.slider.fillAmount, 3);
        for (int i = 0; i < 4; i++) view.buttonFreePlayer.Press();
        Assert.False(free.IsCompleted);
        view.buttonFreePlayer.Press();
        Assert.True(free.IsCompleted);
        Assert.Equal(0f, view.slider.fillAmount, 3);

        // Shown again: a cancelled token does not end the wait, the end of the game does.
        hub.Await(view.Hide(CancellationToken.None));
        var again = view.Show(cancelled.Token);
        hub.Rig.Frames(30);
        Assert.False(again.IsCompleted);
        Assert.Equal(1f, view.slider.fillAmount);
        // Ends the wait with the bar still full and no tap made; one frame is allowed for the task
        // to finish.
        view.ForceAction();
        hub.Rig.Frames(1);
        Assert.True(again.IsCompleted);
        Assert.Empty(hub.Rig.Log.Errors);
    }

    [Fact]
    public void Leaving_the_telescope_gives_back_only_the_buttons_it_hid_and_a_pause_press_leaves_it()
    {
        var hub = new Hub();
        var m = hub.Manager;
        hub.Await(m.Show(CancellationToken.None));
        hub.Await(m.ShowControlsView(CancellationToken.None));
        var g = m.GameInputController;
        // Hidden before the telescope opens, so the telescope finds this button already off and
        // has to leave it off when it closes.
        hub.Await(g.TrapInputView.Hide(CancellationToken.None));
        Assert.True(g.OpenDiaryInputView.Visible);
        var telescope = (GameInputTelescopeView)m.TelescopeView;
        int left = 0;
        void Left() => left++;
        telescope.OnLeave += Left;

        hub.Await(telescope.Show(CancellationToken.None));
        Assert.False(g.OpenDiaryInputView.Visible);
        Assert.False(g.MovementInput.Visible);
        g.PauseGameInputView.ForceAction();
        Assert.Equal(1, left);
        g.PauseGameInputView.ForceAction();
        Assert.Equal(1, left);             // leaving unhooks it

        hub.Await(telescope.Hide(CancellationToken.None));
        // Buttons handed back may still be appearing when the telescope's own Hide has ended,
        // hence the thirty extra frames.
        hub.Rig.Frames(30);
        Assert.True(g.OpenDiaryInputView.Visible);
        Assert.False(g.TrapInputView.Visible);
        Assert.True(g.MovementInput.Visible);
        Assert.True(g.BendDownInputView.Visible);
    }
}
