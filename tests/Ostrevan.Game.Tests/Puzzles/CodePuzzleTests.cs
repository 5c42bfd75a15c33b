/*
 * Runs the code lock, the keypad view, the ordering puzzle, its randomizer and the picture that
 * shows a digit, each on a headless InteractionRig. Lock and Order wire the real puzzle components
 * to fakes and a scene; the tests then raise view events or press buttons, run frames so that
 * pending work continues, and read checkable events, materials and shown texts. Order of setup
 * matters: services are bound and fields filled before the object is activated. Of several rigs in
 * one test, the one made last drives the awaits.
 */
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Player.Input;
using Ostrevan.Game.Puzzles;
using Ostrevan.Game.Tests.Interaction;
using Ostrevan.Game.Tests.Support;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Puzzles;

/// <summary>Code locks with drawn codes, the keypad's wheels, the ordering puzzle and its feedback.</summary>
public class CodePuzzleTests
{
    /// <summary>
    /// A door lock with its code already drawn and its keypad view faked. Show and Hide calls are
    /// counted, and the test plays the keypad by raising CodeEntered or CancelEnterCode on View.
    /// </summary>
    sealed class Lock
    {
        public readonly InteractionRig Rig = new();
        public readonly PasswordsProvider Passwords = new();
        public readonly Fake<IEnterCodeView> View = Fake<IEnterCodeView>.Create();
        public readonly StubPlayer Player;
        public readonly InteractableEnterCode Door;
        public int Shows, Hides;

        public Lock(int seed, bool disableOnInteract = true)
        {
            // The seed has to be set before GeneratePassword draws, since it decides the code this
            // lock gets.
            Rig.Engine.Random.Reseed(seed);
            Rig.Container.BindInstance<IPasswordsProvider>(Passwords);
            // Show and Hide return finished tasks, so the lock does not wait for an animation and
            // the counters tell how often the keypad opened and closed.
            View.On("Show", _ => { Shows++; return Task.CompletedTask; });
            View.On("Hide", _ => { Hides++; return Task.CompletedTask; });
            var hub = Fake<IGameInputControllerManager>.Create();
            // The lock finds its keypad through this manager, under the name EnterCodeView.
            hub.Set("EnterCodeView", View.Object);
            Rig.Container.BindInstance<IGameInputControllerManager>(hub.Object);
            Player = new SceneObject("Player").AddComponent<StubPlayer>();
            Rig.Container.BindInstance<Ostrevan.Game.Player.IPlayer>(Player);

            var generator = new SceneObject("Generator").AddComponent<CodePasswordGenerator>();
            generator.passwordID = "ClassesLock";
            // The generator sits outside the rig's object, so it is given its password store by
            // hand; it registers the code under ClassesLock, the ID that the door looks up.
            generator.Inject(Passwords);
            generator.GeneratePassword();

            var o = Rig.Object("Staff Room Lock");
            Door = o.AddComponent<InteractableEnterCode>();
            Door.passwordID = "ClassesLock";
            Door.disableOnInteract = disableOnInteract;
            // The event is what tells an opened lock from one that was merely closed, and Opened
            // reads it.
            o.AddComponent<AchieveCheckableEventOnInteract>().eventToAchieveOnInteractName = "StaffRoomOpen";
            Rig.Activate(o);
            Rig.Frames(2);
        }

        public string Code => Passwords.GetPassword("ClassesLock");
        public bool Opened => Rig.Events.GetCheckableEvent("StaffRoomOpen").Achieved;

        /// <summary>
        /// Starts an interaction and returns its task unfinished, because it waits for a code or a
        /// cancel that the test has yet to raise. The two frames let the keypad appear first.
        /// Awaiting the task before raising one of them would hang the test.
        /// </summary>
        public Task<bool> Use()
        {
            var t = Door.Interact(CancellationToken.None);
            Rig.Frames(2);
            return t;
        }
    }

    static string Other(string code) => code == "0000" ? "0001" : "0000";

    [Fact]
    public async Task A_lock_opens_on_its_runs_code_only_and_two_seeds_draw_different_codes()
    {
        // The other run is built first: the engine made last is the one whose frames resume the awaits.
        var secondCode = new Lock(2).Code;
        var first = new Lock(1);
        Assert.Matches(@"^\d{4}$", first.Code);
        Assert.NotEqual(first.Code, secondCode);

        var use = first.Use();
        Assert.Equal(1, first.Shows);
        Assert.True(first.Door.Entering);
        // Wrong codes, the other run's among them: the keypad stays open and nothing happens.
        first.View.Raise("CodeEntered", secondCode);
        first.View.Raise("CodeEntered", "12a4");
        first.View.Raise("CodeEntered", "");
        first.Rig.Frames(2);
        Assert.False(use.IsCompleted);
        Assert.False(first.Opened);

        first.View.Raise("CodeEntered", first.Code);
        // The accepted code does not finish the task at once, so frames are run until it
        // completes, and the await below then returns straight away.
        Assert.True(first.Rig.Until(() => use.IsCompleted));
        Assert.True(await use);
        first.Rig.Frames(2);
        Assert.True(first.Opened);
        Assert.Equal(1, first.Hides);
        // With disableOnInteract left at true the door is spent after opening; a closing without
        // the code leaves it enabled.
        Assert.False(first.Door.Enabled);
        // The lock has taken its own handler off the view; one left behind would react to the next
        // lock's codes.
        Assert.Equal(0, first.View.HandlerCount("CodeEntered"));
        // A late code after the lock opened reaches nothing.
        first.View.Raise("CodeEntered", first.Code);
        Assert.Equal(1, first.Hides);
    }

    // How the keypad closes without the code: the cancel button, a death by an enemy, an accidental death.
    [Theory]
    [InlineData("cancel")]
    [InlineData("killed")]
    [InlineData("accident")]
    public async Task A_lock_closed_without_its_code_changes_nothing_and_can_be_used_again(string how)
    {
        var l = new Lock(3);
        var use = l.Use();
        switch (how)
        {
            case "cancel": l.View.Raise("CancelEnterCode"); break;
            case "killed": l.Player.KillByEnemy(); break;
            case "accident": l.Player.ForceDeath(); break;
        }
        Assert.True(l.Rig.Until(() => use.IsCompleted));
        // Interact returns true here as well as after the right code, so its result cannot be used
        // to tell whether the lock opened.
        Assert.True(await use);
        Assert.Equal(1, l.Hides);
        Assert.False(l.Opened);
        Assert.True(l.Door.Enabled);
        Assert.False(l.Door.Entering);
        // Death handlers come off: a later death does not hide the keypad again.
        l.Player.ForceDeath();
        Assert.Equal(1, l.Hides);

        // The second use must subscribe afresh, as the first one has let go of the view and the
        // player.
        var again = l.Use();
        l.View.Raise("CodeEntered", l.Code);
        Assert.True(l.Rig.Until(() => again.IsCompleted));
        l.Rig.Frames(2);
        Assert.True(l.Opened);
    }

    [Fact]
    public void The_keypad_reports_the_whole_code_on_every_turn_of_a_wheel()
    {
        var rig = new InteractionRig();
        var view = rig.Object("Keypad");
        view.AddComponent<Ostrevan.Engine.UI.CanvasGroup>();
        var wheels = new List<KeyCodeInput>();
        for (int i = 0; i < 4; i++)
        {
            var w = new SceneObject("Wheel " + i);
            w.Transform.SetParent(view.Transform, false);
            wheels.Add(w.AddComponent<KeyCodeInput>());
        }
        var keypad = view.AddComponent<EnterCodeView>();
        // The list order gives the order of the digits: wheels[0] is the leftmost.
        keypad.keyCodeInputs = wheels;
        var codes = new List<string>();
        keypad.CodeEntered += codes.Add;
        rig.Activate(view);
        rig.Frames(2);
        // A wheel starts on 0 to 8, so the loops below turn each one to the value wanted for the
        // test.
        Assert.All(wheels, w => Assert.InRange(w.Value, 0, 8));

        while (wheels[0].Value != 9) wheels[0].UpValue();
        while (wheels[1].Value != 0) wheels[1].downValue();
        // The turns that led to 9 and 0 were reported too and are dropped, so the two turns that
        // follow are counted alone.
        codes.Clear();
        // Up from 9 wraps to 0, and down from 0 wraps to 9.
        wheels[0].UpValue();
        wheels[1].downValue();
        Assert.Equal(0, wheels[0].Value);
        Assert.Equal(9, wheels[1].Value);
        Assert.Equal(2, codes.Count);
        Assert.All(codes, c => Assert.Matches(@"^\d{4}$", c));
        // The first turn leaves 0 and 0 on the first two wheels, the second 0 and 9, so the last
        // report starts with 09 and ends with the two untouched wheels.
        Assert.Equal("09" + wheels[2].Value + wheels[3].Value, codes[1]);
    }

    /// <summary>
    /// A row of bells with one lamp for feedback. Entry i of the password is the turn at which bell
    /// i + 1 must be used: 2, 3, 1 means bell 1 second, bell 2 third and bell 3 first, so the right
    /// presses are 3, 1, 2.
    /// </summary>
    sealed class Order
    {
        public readonly InteractionRig Rig = new();
        public readonly List<Interactable> Buttons = new();
        public readonly PasswordOfInteractables Puzzle;
        public readonly MeshRenderer Lamp;
        /// <summary>
        /// The materials are told apart by reference, so the lamp must carry one of these very
        /// instances.
        /// </summary>
        public readonly Material Initial = new() { name = "initial" }, Neutral = new() { name = "neutral" }, Right = new() { name = "right" };

        public Order(params int[] password)
        {
            Rig.Time();
            var root = Rig.Object("Bells");
            var buttons = new List<SceneObject>();
            for (int i = 0; i < password.Length; i++)
            {
                var b = new SceneObject("Bell " + (i + 1));
                b.Transform.SetParent(root.Transform, false);
                Buttons.Add(b.AddComponent<Interactable>());
                buttons.Add(b);
            }
            Lamp = root.AddComponent<MeshRenderer>();
            Lamp.Material = Initial;
            Puzzle = root.AddComponent<PasswordOfInteractables>();
            Puzzle.interactableObjects = buttons;
            Puzzle.password = new List<int>(password);
            var right = root.AddComponent<RightPasswordFeedbackMaterials>();
            // Right and wrong feedback share the lamp, and its material shows which of them has
            // acted.
            right.renderers = new List<MeshRenderer> { Lamp };
            right.rightMaterial = Right;
            right.eventToAchieveName = "BellsRung";
            var wrong = root.AddComponent<WrongPasswordFeedbackMaterials>();
            wrong.renderers = new List<MeshRenderer> { Lamp };
            wrong.initialMaterial = Initial;
            wrong.neutralMaterial = Neutral;
            wrong.wrongText = "Nada";
            // The bells are child objects; their components get their services here, before the
            // root is activated.
            foreach (var b in buttons) foreach (var c in b.Components) Rig.Container.Inject(c);
            Rig.Activate(root);
            Rig.Frames(2);
        }

        /// <summary>
        /// Takes bell numbers counted from 1, and runs two frames after each press so that the
        /// puzzle has taken it before the next.
        /// </summary>
        public void Press(params int[] numbers)
        {
            foreach (var n in numbers)
            {
                _ = Buttons[n - 1].Interact(CancellationToken.None);
                Rig.Frames(2);
            }
        }
    }

    [Fact]
    public void The_ordering_puzzle_judges_the_whole_order_after_the_last_use()
    {
        var right = new Order(2, 3, 1);
        right.Press(3, 1, 2);
        // The last use locks the bells at once, before the verdict is shown.
        Assert.All(right.Buttons, b => Assert.False(b.Enabled));
        right.Rig.Seconds(1.2f);
        Assert.Same(right.Right, right.Lamp.Material);
        Assert.True(right.Rig.Events.GetCheckableEvent("BellsRung").Achieved);

        // The first puzzle has been fully checked by now; once this second rig exists, its frames
        // are the ones that resume awaits.
        var wrong = new Order(2, 3, 1);
        // Bell 1 belongs second, so the order is already wrong at the first press.
        wrong.Press(1, 2);
        // Nothing tells a wrong step before the last use.
        wrong.Rig.Seconds(3f);
        Assert.Empty(wrong.Rig.Shown);
        wrong.Press(3);
        // The lamp keeps its initial material after 1.1 s and is neutral after 1.3 s; the text and
        // the unlocked bells are checked another second later.
        wrong.Rig.Seconds(1.1f);
        Assert.Same(wrong.Initial, wrong.Lamp.Material);
        wrong.Rig.Seconds(0.2f);
        Assert.Same(wrong.Neutral, wrong.Lamp.Material);
        wrong.Rig.Seconds(1f);
        Assert.Equal("Nada", Assert.Single(wrong.Rig.Shown));
        Assert.All(wrong.Buttons, b => Assert.True(b.Enabled));
        Assert.False(wrong.Rig.Events.GetCheckableEvent("BellsRung").Achieved);
        // After the reset the right order still works.
        wrong.Press(3, 1, 2);
        wrong.Rig.Seconds(1.2f);
        Assert.True(wrong.Rig.Events.GetCheckableEvent("BellsRung").Achieved);
    }

    [Fact]
    public void The_randomizer_draws_a_permutation_and_lays_the_keys_out_to_match()
    {
        var rig = new InteractionRig();
        // The draw is random, so several panels are tried in place of a single lucky one.
        for (int round = 0; round < 5; round++)
        {
            var root = rig.Object("Panel " + round);
            var objects = new List<SceneObject>();
            var slots = new List<Transform>();
            var keys = new List<Transform>();
            for (int i = 0; i < 4; i++)
            {
                var b = new SceneObject("Button " + i);
                b.Transform.SetParent(root.Transform, false);
                b.AddComponent<Interactable>();
                objects.Add(b);
                slots.Add(b.Transform);
                keys.Add(new SceneObject("Key " + (i + 1)).Transform);
            }
            var puzzle = root.AddComponent<PasswordOfInteractables>();
            puzzle.interactableObjects = objects;
            var randomizer = root.AddComponent<PuzzleRandomizer>();
            randomizer.keys = keys;
            randomizer.keysTransforms = slots;
            rig.Activate(root);
            // Sorting removes the drawn order and leaves the numbers 1 to 4, each present once. No
            // frame has run, so the draw belongs to activation.
            Assert.Equal(new[] { 1, 2, 3, 4 }, puzzle.password.OrderBy(n => n));
            // Key n is at index n − 1. If the password gives button 0 the turn 3, keys[2] must
            // hang on slot 0, so each button shows its own turn.
            for (int i = 0; i < 4; i++) Assert.Same(slots[i], keys[puzzle.password[i] - 1].Parent);
        }
        // A randomizer with another number of keys leaves the order alone.
        var odd = rig.Object("Odd");
        var only = new SceneObject("Only");
        only.Transform.SetParent(odd.Transform, false);
        only.AddComponent<Interactable>();
        var p = odd.AddComponent<PasswordOfInteractables>();
        p.interactableObjects = new List<SceneObject> { only };
        p.password = new List<int> { 1 };
        var r = odd.AddComponent<PuzzleRandomizer>();
        r.keys = new List<Transform> { new SceneObject("a").Transform, new SceneObject("b").Transform };
        // The keys and slots agree with each other at two, but the puzzle has one button, so a
        // draw could produce a turn that no button has.
        r.keysTransforms = new List<Transform> { only.Transform, only.Transform };
        rig.Activate(odd);
        Assert.Equal(new[] { 1 }, p.password);
    }

    // The code read as an index: only a decimal inside the list picks a picture.
    [Theory]
    [InlineData("7", true)]
    [InlineData("0", true)]
    [InlineData("10", false)]
    [InlineData("-1", false)]
    [InlineData("x", false)]
    [InlineData(null, false)]
    public void A_digit_picture_shows_only_a_code_in_range(string code, bool shown)
    {
        var rig = new InteractionRig();
        var passwords = new PasswordsProvider();
        // The null case registers nothing, which tests a sign whose password does not exist.
        if (code != null) passwords.RegisterPassword("Attic", code);
        rig.Container.BindInstance<IPasswordsProvider>(passwords);
        var o = rig.Object("Sign");
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Material = new Material();
        var picture = o.AddComponent<UpdateSpriteFromPassword>();
        picture.passwordID = "Attic";
        picture.spriteRenderer = renderer;
        // Ten pictures make 0 to 9 the valid indexes, so 10 is the first value past the end.
        picture.sprites = Enumerable.Range(0, 10).Select(i => new Sprite { name = "d" + i, texture = ProceduralTextures.Get("digit" + i) }).ToList();
        rig.Activate(o);
        rig.Frames(2);
        // The comparison is by reference and relies on Get returning the same texture again for
        // the same name.
        if (shown) Assert.Same(ProceduralTextures.Get("digit" + code), renderer.Material.mainTexture);
        else
        {
            // The new material started without a texture, so null means that the sign left it
            // alone, and the log tells why.
            Assert.Null(renderer.Material.mainTexture);
            Assert.True(rig.Log.Contains("gives no picture"));
        }
    }
}
