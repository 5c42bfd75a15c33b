/*
 * Checks who controls the mouse pointer while an advertisement card covers the game. The game
 * states its wishes through PointerLockRequested and PointerVisibleRequested, while PointerLocked
 * and PointerVisible show what is in force. An open card borrows the pointer, which keeps it free
 * and visible whatever the game asks, and closing the card lets the game's latest wishes apply
 * again. Each test installs its own input and UI systems on an AdsRig before showing an
 * interstitial, and steps the host so that a change can take effect before it is asserted.
 */
using System.Numerics;
using Ostrevan.Engine.Input;
using Ostrevan.Engine.Sdk;
using Ostrevan.Engine.UI;

namespace Ostrevan.Game.Tests.Ads;

public class HouseAdCardTests
{
    [Fact]
    public void The_card_frees_the_pointer_is_clicked_shut_and_gives_the_pointer_back()
    {
        var rig = new AdsRig();
        var input = InputSystem.Install(rig.Engine, new ScriptedInputSource());
        var pointer = new ScriptedUiInput();
        var ui = UiSystem.Install(rig.Engine, pointer);
        rig.Engine.Ui = ui;
        // A game button under the card, where its close button will be.
        var game = new Ostrevan.Engine.Scene.SceneObject("GameCanvas");
        // The game canvas sorts at 100, below the card, so a click at a shared screen position
        // should reach the card first.
        game.AddComponent<Canvas>().sortingOrder = 100;
        var under = game.CreateChild("Under");
        var underRect = under.AddComponent<RectTransform>();
        underRect.Stretch();
        under.AddComponent<Image>();
        var underButton = under.AddComponent<Button>();
        int underClicks = 0;
        underButton.OnClick += () => underClicks++;
        input.PointerLockRequested = true;
        input.PointerVisibleRequested = false;
        rig.StartAndLoad();
        Assert.True(rig.Ads.ShowInterstitialAd("StartGame", false));
        var card = rig.Sdk.ShowingCard;
        rig.Host.Step();
        Assert.False(input.PointerLocked);
        Assert.True(input.PointerVisible);
        // The close button does not become interactable until the countdown is done, so clicking
        // earlier would prove nothing.
        Assert.True(rig.Until(() => card.CountdownDone));
        Assert.True(card.CloseButton.interactable);
        // The button's ScreenRect is read next, so layout has to be up to date or the click could
        // land elsewhere.
        ui.ForceLayout();
        pointer.PointerPosition = ui.UiToScreen(card.CloseButton.GetComponent<RectTransform>().ScreenRect.Center);
        // Press and release fall in separate frames, each ended with EndFrame, so the UI sees a
        // full click; the last step lets the closed card be destroyed and the pointer go back.
        pointer.Press();
        rig.Host.Step();
        pointer.EndFrame();
        pointer.Release();
        rig.Host.Step();
        pointer.EndFrame();
        rig.Host.Step();
        Assert.True(card.IsDestroyed);
        Assert.True(input.PointerLocked);
        Assert.False(input.PointerVisible);
        Assert.Contains("InterstitialClosed", rig.Events);
        // The button underneath fills its whole canvas, so zero clicks means the card took the
        // click instead of letting it through.
        Assert.Equal(0, underClicks);
    }

    [Fact]
    public void A_lock_asked_for_while_the_card_is_up_waits_until_it_closes()
    {
        var rig = new AdsRig();
        var input = InputSystem.Install(rig.Engine, new ScriptedInputSource());
        rig.Engine.Ui = UiSystem.Install(rig.Engine, new ScriptedUiInput());
        input.PointerLockRequested = false;
        input.PointerVisibleRequested = true;
        rig.StartAndLoad();
        Assert.True(rig.Ads.ShowInterstitialAd("DayOver", false));
        var card = rig.Sdk.ShowingCard;
        // The next life starts under the card and its controls take the pointer.
        input.PointerLockRequested = true;
        input.PointerVisibleRequested = false;
        // The new wishes are stored but held back while the card has the pointer, so the step
        // leaves it free.
        rig.Host.Step();
        Assert.False(input.PointerLocked);
        Assert.True(input.PointerVisible);
        Assert.True(rig.Until(() => card.CountdownDone));
        Assert.True(card.Close());
        rig.Host.Step();
        Assert.True(input.PointerLocked);
        Assert.False(input.PointerVisible);
    }

    [Fact]
    public void Overlays_closed_out_of_order_give_the_game_its_pointer_back_and_never_lock_one_still_up()
    {
        var rig = new AdsRig();
        var input = InputSystem.Install(rig.Engine, new ScriptedInputSource());
        rig.Engine.Ui = UiSystem.Install(rig.Engine, new ScriptedUiInput());
        input.PointerLockRequested = true;
        input.PointerVisibleRequested = false;
        rig.StartAndLoad();
        Assert.True(rig.Ads.ShowInterstitialAd("DayOver", false));
        var card = rig.Sdk.ShowingCard;
        rig.Host.Step();
        // A second overlay opens over the card, and the card closes first.
        input.BorrowPointer();
        // Two borrows are now open, the card's and the overlay's. Closing the card returns one,
        // and the pointer stays free until ReturnPointer gives back the other.
        Assert.True(rig.Until(() => card.CountdownDone));
        Assert.True(card.Close());
        rig.Host.Step();
        Assert.False(input.PointerLocked, "the pointer locked under an overlay still up");
        Assert.True(input.PointerVisible);
        input.ReturnPointer();
        rig.Host.Step();
        Assert.True(input.PointerLocked, "the game never got its locked pointer back");
        // A return with nothing borrowed changes nothing.
        input.ReturnPointer();
        Assert.True(input.PointerLocked);
    }
}
