using System.Numerics;
using Ostrevan.Data;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Items;
using Ostrevan.Game.Player;

namespace Ostrevan.Game.Tests.Runs;

/// <summary>The markers over usable things near the player, in a whole run with the preview setting on.</summary>
public class InteractionPreviewRunTests
{
    static SceneObject Widget(IInteractableHUD marker) => (marker.Hud as Component)?.SceneObject;

    [Fact]
    public void A_near_item_in_view_shows_its_marker_which_hides_when_aimed_at_or_carried_and_far_markers_stay_off()
    {
        var rig = GameRig.InLife();
        var w = new Walker(rig);
        Assert.True(rig.Resolve<ISettings>().InteractionPreview);
        var preview = rig.Resolve<IItemsInteractorPreview>();
        var bottle = rig.Resolve<IItemsController>().InstanceProvider.GetItemInstanceByName("Bottle");
        var marker = preview.AllInteractableHuds.Single(m => ReferenceEquals(m.Selectable, bottle.ItemInstance.GetComponent<Selectable>()));
        Assert.NotNull(Widget(marker));

        // A metre from the bottle, looking past it: the marker shows.
        var at = bottle.ItemTransform.Position;
        w.Place(new Vector3(at.X, 0, at.Z - 1.1f), 0);
        w.LookAt(at + new Vector3(0.5f, 0.3f, 0));
        Assert.True(rig.Until(() => Widget(marker).ActiveSelf, 30), "the bottle's marker never showed");
        Assert.Contains(marker, preview.CurrentInteractableHuds);

        // Aimed at, it is the selection's own button that shows, not the marker.
        w.LookAt(at);
        Assert.True(rig.Until(() => ReferenceEquals(w.Player.ItemsSelector.ItemSelected, bottle.ItemInstance.GetComponent<Selectable>()), 30));
        Assert.True(rig.Until(() => !Widget(marker).ActiveSelf, 10), "the aimed-at bottle kept its marker");

        // In the hand: no marker.
        var grab = w.Player.ItemsGrabber.GrabItem(bottle.Grabbable, CancellationToken.None);
        Assert.True(rig.Until(() => grab.IsCompleted, 600));
        w.LookAt(at + new Vector3(0.5f, 0.3f, 0));
        rig.Frames(10);
        Assert.False(Widget(marker).ActiveSelf);

        // The key in the ossuary is far beyond the crawlway: out of the zone, its marker never shows here.
        var key = rig.Resolve<IItemsController>().InstanceProvider.GetItemInstanceByName("CryptKey");
        var keyMarker = preview.AllInteractableHuds.Single(m => ReferenceEquals(m.Selectable, key.ItemInstance.GetComponent<Selectable>()));
        Assert.DoesNotContain(keyMarker, preview.CurrentInteractableHuds);
        Assert.False(Widget(keyMarker).ActiveSelf);
        Assert.Empty(rig.Log.Errors);
    }
}
