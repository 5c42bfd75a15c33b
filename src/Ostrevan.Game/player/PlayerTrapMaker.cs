/*
 * Spends a count of traps through the trap button of the current control set. OnStartGame sets the
 * count, and UpdateButton then wires one of two handlers: PutTrap while traps remain, VideoForTrap
 * when none do. A change of the count is followed by UpdateButton, so handler, icon and label keep
 * up with it. The wired field remembers which button holds the handler, and Update moves it when
 * the control set changes. Inject has to come before Start, which subscribes to the advertisement
 * service.
 */
using System.Globalization;
using System.Numerics;
using Ostrevan.Analytics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Time;
using Ostrevan.Game.Localization;
using Ostrevan.Game.Player.Input;
using Ostrevan.Monetization.Ads;
using Ostrevan.Utils;
using Ostrevan.Views;

namespace Ostrevan.Game.Player;

public interface IListenAdsAvailable
{
    void OnRewardedVideoAvailable(bool available);
}

/// <summary>Lays the player's traps on the floor ahead with the trap button; with none left, offers an advertisement for three more.</summary>
public class PlayerTrapMaker : Component, IListenAdsAvailable
{
    public const int TrapsPerVideo = 3;
    const string WatchAdKey = "ui_controls_watch_ad";

    public SceneObject trapTemplate;
    public Transform trapTransform;
    public Sprite putTrapSprite;
    public Sprite videoPutTrapSprite;
    public LayerMask layerMask = LayerMask.Everything;
    public string cantPutTrapText = "";

    protected IGameInputControllerManager gameInputControllerManager;
    protected IOstrevanFactory factory;
    protected IAdsService adsService;
    protected IAnalyticsService analyticsService;
    protected ILocalizationService localizationService;
    protected ICanvasRoot canvasRoot;

    int trapAmount;
    /// <summary>
    /// Null until UpdateButton finds a button; while it is null, Update does not look for one.
    /// </summary>
    IGameInputView wired;
    /// <summary>
    /// Filled in Awake; until then they are null, and adding a null handler to an event connects
    /// nothing.
    /// </summary>
    Action put, video;

    public void Inject(IGameInputControllerManager gameInputControllerManager = null, IOstrevanFactory factory = null, IAdsService adsService = null,
        IAnalyticsService analyticsService = null, ILocalizationService localizationService = null, ICanvasRoot canvasRoot = null)
    {
        this.gameInputControllerManager = gameInputControllerManager;
        this.factory = factory;
        this.adsService = adsService;
        this.analyticsService = analyticsService;
        this.localizationService = localizationService;
        this.canvasRoot = canvasRoot;
    }

    public int TrapAmount => trapAmount;

    /// <summary>The last trap laid (for tests and tools).</summary>
    public SceneObject LastTrap { get; private set; }

    /// <summary>
    /// Looked up on each use, because the hub's current control set can change; a missing link
    /// gives null.
    /// </summary>
    IGameInputView TrapButton => gameInputControllerManager?.GameInputController?.TrapInputView;

    protected override void Awake()
    {
        put = PutTrap;
        video = VideoForTrap;
    }

    protected override void Start()
    {
        if (adsService != null) adsService.OnRewardedVideoAvailableEvent += OnRewardedVideoAvailable;
    }

    protected override void OnDestroy()
    {
        if (adsService != null) adsService.OnRewardedVideoAvailableEvent -= OnRewardedVideoAvailable;
        RemoveHandlers();
    }

    protected override void Update()
    {
        // F1 put another control set in front: its trap button takes over the handlers and the label.
        if (wired != null && !ReferenceEquals(wired, TrapButton)) UpdateButton();
    }

    public void OnStartGame(int startAmount)
    {
        RemoveHandlers();
        trapAmount = startAmount;
        UpdateButton();
    }

    void RemoveHandlers()
    {
        // The handlers stay with the button they were put on, also after a switch of control set.
        if (wired != null)
        {
            wired.OnActionBegin -= put;
            wired.OnActionBegin -= video;
        }
        // The current button can differ from the wired one, so it is cleared as well; removing a
        // handler that is not there does nothing.
        var button = TrapButton;
        if (button != null)
        {
            button.OnActionBegin -= put;
            button.OnActionBegin -= video;
        }
        wired = null;
    }

    void UpdateButton()
    {
        // Clearing first keeps a repeated call from stacking handlers, which would lay two traps
        // on one press.
        RemoveHandlers();
        var button = TrapButton;
        if (button == null) return;
        wired = button;
        var badge = Badge(button);
        if (trapAmount <= 0)
        {
            button.OnActionBegin += video;
            button.ChangeIcon(videoPutTrapSprite);
            badge?.SetActive(false);
            // The key's label carries the count: with none left it must not keep showing the last one.
            button.ChangeText(localizationService?.GetLocalizedText(WatchAdKey) ?? "Watch ad");
            // With no advertisement ready the button stays disabled until OnRewardedVideoAvailable
            // reports one.
            button.CanInteract(adsService != null && adsService.RewardedVideoReady);
        }
        else
        {
            button.OnActionBegin += put;
            button.ChangeIcon(putTrapSprite);
            badge?.SetActive(true);
            button.ChangeText(trapAmount.ToString(CultureInfo.InvariantCulture));
            button.CanInteract(true);
        }
    }

    /// <summary>The count badge: the second child of the button's first child.</summary>
    static SceneObject Badge(IGameInputView button)
    {
        var t = button.Transform;
        if (t == null || t.ChildCount == 0) return null;
        var first = t.GetChild(0);
        return first.ChildCount > 1 ? first.GetChild(1).SceneObject : null;
    }

    /// <summary>
    /// With traps in hand the button stays usable whatever the advertisement service reports; at
    /// zero it follows the report.
    /// </summary>
    public void OnRewardedVideoAvailable(bool available)
        => TrapButton?.CanInteract(trapAmount != 0 || available);

    /// <summary>
    /// Does not check the count itself: the wiring attaches it just while trapAmount is above zero.
    /// </summary>
    public void PutTrap()
    {
        var player = GetComponentInParent<IPlayer>();
        if (player == null) return;
        // A player who is not standing may lay a trap too if CanStandup allows it; otherwise just
        // the message below is shown.
        if (player.IsStanding || player.CanStandup())
        {
            var physics = PhysicsWorld.Of(Engine);
            var from = (trapTransform ?? Transform);
            // The ray goes straight down for 10 units and skips triggers. A miss spends no trap:
            // with 3 traps the label still reads 3 after it.
            if (physics != null && trapTemplate != null && factory != null
                && physics.Raycast(from.Position, -Vector3.UnitY, out var hit, 10f, layerMask, QueryTriggerInteraction.Ignore))
            {
                var trap = factory.InstantiateTemplate(trapTemplate);
                // Laid flat: the laying point follows the view, whose pitch a trap on the floor must not take.
                trap.Transform.SetPositionAndRotation(hit.point + new Vector3(0f, 0.1f, 0f), MathUtil.FromEuler(0f, from.EulerAngles.Y, 0f));
                LastTrap = trap;
                // Counted down once the trap exists; from 1 this reaches 0, and the UpdateButton
                // below swaps in the advertisement handler.
                trapAmount--;
            }
            UpdateButton();
            return;
        }
        var view = canvasRoot?.GameMessageView;
        if (view != null && !string.IsNullOrEmpty(cantPutTrapText))
            view.ShowMessage(localizationService?.GetLocalizedText(cantPutTrapText) ?? cantPutTrapText, CancellationToken.None, default).Forget("trap message");
    }

    public void VideoForTrap() => VideoForTrapAsync().Forget("trap advertisement");

    async Task VideoForTrapAsync()
    {
        if (adsService == null || !adsService.RewardedVideoReady) return;
        // Taken off while the advertisement runs, so another press of this button does not ask for
        // a second one. The finally block wires the button again after a reward, a refusal or an
        // exception.
        if (wired != null) wired.OnActionBegin -= video;
        try
        {
            if (await adsService.ShowAndWaitRewardedAd("TrapsInGame"))
            {
                analyticsService?.SimpleEvent("RewardedVideoForTrapsInGame");
                // Added to what is there: 0 becomes 3, so the button returns to laying traps; an
                // unrewarded showing leaves 0 and the offer.
                trapAmount += TrapsPerVideo;
            }
        }
        finally { UpdateButton(); }
    }
}
