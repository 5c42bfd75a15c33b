using System.Numerics;
using Ostrevan.Engine.Input;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Items;
using Ostrevan.Game.Player;
using Ostrevan.Game.Player.Input;
using Ostrevan.Game.Puzzles;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Runs;

/// <summary>
/// A run played through the player's own hands: find things in the building, aim the centre ray and use
/// them, carry items, read codes written in the world and type them, set seals on their stands.
/// </summary>
internal abstract class HandsOnRun
{
    public Walker W { get; protected set; }
    public GameRig Rig => W.Rig;
    public ICheckableEventsProvider Events => Rig.Resolve<ICheckableEventsProvider>();
    public IPasswordsProvider Passwords => Rig.Resolve<IPasswordsProvider>();

    public bool Achieved(string name) => Events.GetCheckableEvent(name).Achieved;

    public SceneObject Find(string path)
    {
        var all = new HashSet<SceneObject>();
        foreach (var component in Rig.Engine.Scenes.FindObjectsOfType<Component>(true))
            for (var t = component.Transform; t != null && all.Add(t.SceneObject); t = t.Parent) { }
        var hits = all.Where(o => o.Path.EndsWith("/" + path, StringComparison.Ordinal)).ToList();
        Assert.True(hits.Count == 1, $"{hits.Count} objects end with '{path}'");
        return hits[0];
    }

    /// <summary>Looks at the object until the centre ray selects it, then presses E.</summary>
    public void Use(SceneObject target, Vector3? point = null)
    {
        W.LookAt(point ?? target.Transform.Position);
        var selectable = target.GetComponent<Selectable>();
        Assert.True(Rig.Until(() => ReferenceEquals(W.Player.ItemsSelector.ItemSelected, selectable), 60),
            $"the centre ray never selected {target.Path}: {(W.Player.ItemsSelector.ItemSelected as Component)?.SceneObject?.Path}");
        W.Tap(Key.E);
        // The interaction goes to what is selected once the button has faded out: hold still meanwhile.
        Rig.Frames(40);
    }

    public void Hold(SceneObject item)
    {
        var grabber = W.Player.ItemsGrabber;
        if (grabber.CarryingItem)
        {
            var drop = grabber.DropItem();
            Assert.True(Rig.Until(() => drop.IsCompleted && !grabber.CarryingItem, 300), "the hand never let go");
        }
        var grab = grabber.GrabItem(item.GetComponent<IGrabbable>(), CancellationToken.None);
        Assert.True(Rig.Until(() => grab.IsCompleted && grabber.CarryingItem, 600), item.Name + " never reached the hand");
    }

    /// <summary>Reads a code written in the world, one chalk figure after another, from the pictures shown.</summary>
    public string Read(string boardPath)
    {
        var board = Find(boardPath);
        return string.Concat(board.GetComponentsInChildren<PasswordDigitPicture>(true)
            .Select(p => p.GetComponent<MeshRenderer>().Material.mainTexture?.name?.Replace("digit", "") ?? "?"));
    }

    public void TypeCode(string code)
    {
        var keypad = (EnterCodeView)Rig.Resolve<IGameInputControllerManager>().EnterCodeView;
        Assert.True(Rig.Until(() => keypad.Visible, 120), "the keypad never opened");
        foreach (var ch in code) W.Tap(Key.Digit0 + (ch - '0'));
        Assert.True(Rig.Until(() => !keypad.Visible, 120), "the keypad never closed on the right code");
        Rig.Frames(10);
    }

    public void PlaceSeal(string stand, string seal)
    {
        // A seal in the hand hangs under the player, away from its puzzle: find it by what it is.
        var item = Rig.Engine.Scenes.FindObjectsOfType<Grabbable>(true).Single(g => g.ItemIdentifier == seal.Split('/')[1].Replace(" ", ""));
        if (!ReferenceEquals(W.Player.ItemsGrabber.CurrentItem, item)) Hold(item.SceneObject);
        var s = Find(stand);
        W.Place(new Vector3(s.Transform.Position.X, 0, s.Transform.Position.Z - 1.1f), 0);
        Use(s, s.Transform.Position + new Vector3(0, 0.8f, 0));
        Assert.True(Rig.Until(() => Achieved(item.ItemIdentifier + "Placed") && Find(stand + "/Placed Seal").ActiveSelf, 60), seal + " was never placed");
        Assert.False(W.Player.ItemsGrabber.CarryingItem);
    }
}
