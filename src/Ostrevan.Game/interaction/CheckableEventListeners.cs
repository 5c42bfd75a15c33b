/*
 * Joins named checkable events to things that happen in a scene, in both directions. Listener
 * components look their event up by name in Start, attach handlers and keep the event object so
 * that OnDestroy can detach them; a notification then runs an effect, such as switching an object
 * or starting an interaction. Trigger components go the other way: a player or enemy entering a
 * volume achieves or fails events through the same kind of provider. Two components work on
 * several events at once, one counting notifications, the other failing the rivals of an achieved
 * event. The provider must be injected before Start, or nothing is subscribed.
 */
using Ostrevan.Audio;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Tweening;
using Ostrevan.Engine.UI;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.Items;
using Ostrevan.Game.Player;
using Ostrevan.Rate;

namespace Ostrevan.Game.Interaction;

/// <summary>
/// Reacts to one named checkable event. The event subscribed to is kept, so the handlers come off that
/// very object when the scene goes, even after the registry was reset and the name means a new event.
/// </summary>
public abstract class CheckableEventListener : Component
{
    public string eventToCheckName = "";
    [Inject(Optional = true)] protected ICheckableEventsProvider checkableEventsProvider;

    /// <summary>
    /// Stays null until Start has subscribed, and OnDestroy takes null to mean that there is
    /// nothing to detach.
    /// </summary>
    ICheckableSimpleEvent listened;

    /// <summary>Whether the fail notification is heard too.</summary>
    protected virtual bool ListensToFail => false;

    /// <summary>
    /// A subclass with its own Start must call this one, or its achieve handler is never attached.
    /// </summary>
    protected override void Start()
    {
        if (checkableEventsProvider == null)
        {
            Engine?.Log.Warning($"{GetType().Name} on '{SceneObject?.Name}': no checkable events; it listens to nothing");
            return;
        }
        // A null name is looked up as an empty one. The result is used at once, so the code counts
        // on the provider returning an event object for whatever name it gets.
        listened = checkableEventsProvider.GetCheckableEvent(eventToCheckName ?? "");
        listened.OnAchieve += EventCheckableOnAchieve;
        if (ListensToFail) listened.OnFail += EventCheckableOnFail;
    }

    protected override void OnDestroy()
    {
        if (listened == null) return;
        listened.OnAchieve -= EventCheckableOnAchieve;
        // ListensToFail is read a second time here, so an override must give the same answer as it
        // did in Start; if it turned false in between, the fail handler would stay attached to the
        // event.
        if (ListensToFail) listened.OnFail -= EventCheckableOnFail;
        listened = null;
    }

    public abstract void EventCheckableOnAchieve();

    /// <summary>
    /// Does nothing by default, so that listeners interested in achieve alone need not write it. To
    /// react to a fail, override this and also make ListensToFail return true.
    /// </summary>
    public virtual void EventCheckableOnFail() { }

    protected void LogAchieved() => Engine?.Log.Info("Event checkable " + eventToCheckName + " achieved!");
}

public class ActiveObjectOnAchieveCheckableEvent : CheckableEventListener
{
    public SceneObject objectToActive;
    public override void EventCheckableOnAchieve() => objectToActive?.SetActive(true);
}

public class DeactivateObjectOnAchieveCheckableEvent : CheckableEventListener
{
    public SceneObject objectToDeactivate;
    public override void EventCheckableOnAchieve() => objectToDeactivate?.SetActive(false);
}

public class SwitchBetweenObjectsOnAchieveCheckableEvent : CheckableEventListener
{
    public SceneObject objectToActive;
    public SceneObject objectToUnactive;

    public override void EventCheckableOnAchieve()
    {
        // Activation comes first, so if both fields name the same object it ends up inactive.
        objectToActive?.SetActive(true);
        objectToUnactive?.SetActive(false);
    }
}

public class ChangeMaterialOnAchieveCheckableEvent : CheckableEventListener
{
    public Material changeMaterial;

    public override void EventCheckableOnAchieve()
    {
        LogAchieved();
        // Looked up on this object at the moment of the event, children not included; without a
        // renderer the achieve is just logged.
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null) renderer.Material = changeMaterial;
    }
}

public class ChangeSpriteOnAchieveCheckableEvent : CheckableEventListener
{
    public Sprite sprite;

    public override void EventCheckableOnAchieve()
    {
        var image = GetComponent<Image>();
        if (image != null) image.sprite = sprite;
    }
}

public class ChangeUIColorOnAchieveCheckableEvent : CheckableEventListener
{
    public Color color;

    public override void EventCheckableOnAchieve()
    {
        // Image and text are looked up independently, so an object with either one, or both, gets
        // the colour.
        var image = GetComponent<Image>();
        if (image != null) image.color = color;
        var text = GetComponent<Text>();
        if (text != null) text.color = color;
    }
}

public class FadeImageOnAchieveCheckableEvent : CheckableEventListener
{
    public Color startColor = Color.White;
    public float endAlpha;
    public float duration = 1f;

    public override void EventCheckableOnAchieve()
    {
        var image = GetComponent<Image>();
        if (image == null) return;
        // Setting the colour before the tween makes a repeated achieve start from startColor
        // again, not from the alpha an earlier fade left behind. A negative duration counts as
        // zero.
        image.color = startColor;
        Tweens.ToAlpha(() => image.color, c => image.color = c, endAlpha, Math.Max(0f, duration)).SetTarget(image);
    }
}

public class PlayParticleSystemOnAchieveCheckableEvent : CheckableEventListener
{
    public ParticleSystem ps;
    [Inject(Optional = true)] protected IGameRestarter gameRestarter;
    /// <summary>
    /// The restarter actually subscribed to, kept apart from the injected field so that OnDestroy
    /// detaches from that same object.
    /// </summary>
    IGameRestarter subscribedRestarter;

    protected override void Start()
    {
        // Subscribes to the checkable event; the end-of-game subscription below is added to it and
        // works even when there is no event provider.
        base.Start();
        subscribedRestarter = gameRestarter;
        if (subscribedRestarter != null) subscribedRestarter.OnEndGame += StopParticleSystem;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (subscribedRestarter != null) subscribedRestarter.OnEndGame -= StopParticleSystem;
        subscribedRestarter = null;
    }

    public override void EventCheckableOnAchieve()
    {
        // A system that is already playing is left to run on, so a second achieve does not restart
        // it.
        if (ps != null && !ps.IsPlaying) ps.Play();
    }

    public void StopParticleSystem()
    {
        // The particle system may belong to another object and be destroyed before this listener,
        // so that is checked before it is touched.
        if (ps != null && !ps.IsDestroyed && ps.IsPlaying) ps.Stop();
    }
}

public class PlaySoundOnAchieveCheckableEvent : CheckableEventListener
{
    public string soundName = "";
    public bool playIn3D = true;
    [Inject(Optional = true)] protected IAudioProvider audioProvider;

    public override void EventCheckableOnAchieve()
    {
        // The 3D sound is placed where this object stands when the event arrives; the other branch
        // passes no position.
        if (playIn3D) audioProvider?.Play3DSoundAtPosition(soundName, Transform.Position);
        else audioProvider?.PlaySound(soundName);
    }
}

public class ConsumeOnAchieveCheckableEvent : CheckableEventListener
{
    public override void EventCheckableOnAchieve()
    {
        LogAchieved();
        GetComponent<IConsumable>()?.Consume();
    }
}

/// <summary>Consumes its own item and puts the one its source names into the player's hand instead.</summary>
public class ConsumeAndExchangeGrabbableOnAchieveCheckableEvent : CheckableEventListener
{
    [Inject(Optional = true)] protected IPlayer player;

    public override void EventCheckableOnAchieve()
    {
        LogAchieved();
        GetComponent<IConsumable>()?.Consume();
        // The source is asked after the object's own item has been consumed, so it must still be
        // able to answer at that point.
        var item = GetComponent<IAppearItemSource>()?.GetItem();
        if (item == null)
        {
            Engine?.Log.Warning($"ConsumeAndExchangeGrabbableOnAchieveCheckableEvent on '{SceneObject?.Name}': no item to hand over");
            return;
        }
        // The item is moved before it is activated, so it does not show up at its old place first.
        // If it is not grabbable, or there is no player with a grabber, it stays here, active.
        item.Transform.Position = Transform.Position;
        item.SetActive(true);
        var grabbable = item.GetComponent<IGrabbable>();
        if (grabbable != null && player?.ItemsGrabber != null)
            Engine?.Tasks.Forget(player.ItemsGrabber.GrabItem(grabbable, CancellationToken.None), "Exchange grabbable");
    }
}

public class DisableInteractableOnAchieveCheckableEvent : CheckableEventListener
{
    public override void EventCheckableOnAchieve()
    {
        var interactable = GetComponent<IInteractable>();
        // Switches off just the interactable component; the object itself stays active.
        if (interactable != null) interactable.Enabled = false;
    }
}

public class InteractOnAchieveCheckableEvent : CheckableEventListener
{
    public override void EventCheckableOnAchieve()
    {
        LogAchieved();
        var interactable = GetComponent<IInteractable>();
        // The interaction is started and not awaited, so the handler returns while it may still be
        // running, and the empty token means this listener cannot cancel it.
        if (interactable != null) Engine?.Tasks.Forget(interactable.Interact(CancellationToken.None), "Interact on achieve");
    }
}

public class UnSelectOnAchieveCheckableEvent : CheckableEventListener
{
    public override void EventCheckableOnAchieve()
    {
        LogAchieved();
        GetComponent<ISelectable>()?.Unselect();
    }
}

public class ShowInAppReviewOnAchieveCheckableEvent : CheckableEventListener
{
    [Inject(Optional = true)] protected IInAppReviewManager inAppReviewManager;
    public override void EventCheckableOnAchieve() => inAppReviewManager?.Show();
}

/// <summary>Kept for scenes that carry it; it sends nothing.</summary>
public class SendAnalyticEventOnAchieveCheckableEvents : Component
{
}

/// <summary>Switches an object on when its event is achieved and off when it fails (or toggles on both).</summary>
public class SwitchObjectOnAchieveOrFailCheckableEvent : CheckableEventListener
{
    public SceneObject objectToSwitchActiveState;
    public bool alwaysSwitchActiveState;

    /// <summary>
    /// Makes the base class attach and detach EventCheckableOnFail as well.
    /// </summary>
    protected override bool ListensToFail => true;

    public override void EventCheckableOnAchieve()
    {
        Engine?.Log.Info("Event checkable " + eventToCheckName + " achieved!");
        if (objectToSwitchActiveState == null) return;
        // With alwaysSwitchActiveState set, the object's own active flag is inverted; otherwise it
        // is forced on, whatever it was.
        objectToSwitchActiveState.SetActive(alwaysSwitchActiveState ? !objectToSwitchActiveState.ActiveSelf : true);
    }

    public override void EventCheckableOnFail()
    {
        Engine?.Log.Info("Event checkable " + eventToCheckName + " failed!");
        if (objectToSwitchActiveState == null) return;
        // With alwaysSwitchActiveState off the && gives false, so a fail hides the object; with it
        // on, the flag is inverted just as on achieve. An object that starts active then goes
        // inactive on an achieve and active again on the following fail.
        objectToSwitchActiveState.SetActive(alwaysSwitchActiveState && !objectToSwitchActiveState.ActiveSelf);
    }
}

/// <summary>
/// Interacts once the balance of achieve minus fail notifications of its events reaches their number.
/// It counts notifications, not states: give it distinct events.
/// </summary>
public class InteractOnAchieveMultipleCheckableEvents : Component
{
    public List<string> eventsToCheckName = new();
    public bool interactForEachAchievedEvent;
    public string achieveEventNameOnAchievedAllEvents = "";
    [Inject(Optional = true)] protected ICheckableEventsProvider checkableEventsProvider;
    /// <summary>
    /// Achieves minus fails heard since this component was created. It is not clamped: a fail heard
    /// before any achieve takes it to -1.
    /// </summary>
    [NonSerialized] public int count;

    IInteractable interactable;
    /// <summary>
    /// Holds one entry per subscription made, so OnDestroy can undo exactly those without asking
    /// the provider again.
    /// </summary>
    readonly List<ICheckableSimpleEvent> listened = new();

    protected override void Start()
    {
        // Looked up once and reused for later notifications, so an interactable added to the
        // object after Start is not noticed.
        interactable = GetComponent<IInteractable>();
        if (checkableEventsProvider == null) return;
        foreach (var name in eventsToCheckName ?? new List<string>())
        {
            var e = checkableEventsProvider.GetCheckableEvent(name ?? "");
            e.OnAchieve += EventCheckableOnAchieve;
            e.OnFail += EventCheckableOnFail;
            listened.Add(e);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var e in listened)
        {
            e.OnAchieve -= EventCheckableOnAchieve;
            e.OnFail -= EventCheckableOnFail;
        }
        listened.Clear();
    }

    public void EventCheckableOnFail() => count--;

    public void EventCheckableOnAchieve()
    {
        count++;
        int all = eventsToCheckName?.Count ?? 0;
        // The test is for equality, after the increment. With three names, the third net achieve
        // interacts; if one event then fails (2) and is achieved again (3), it interacts again.
        // interactForEachAchievedEvent drops the wait, so counts 1 and 2 interact too.
        if ((count == all || interactForEachAchievedEvent) && interactable != null)
            Engine?.Tasks.Forget(interactable.Interact(CancellationToken.None), "Interact on achieved events");
        // Needs the full count even when interactForEachAchievedEvent is set, and needs no
        // interactable. The interaction above has been started by now but may not have finished.
        if (count == all && !string.IsNullOrEmpty(achieveEventNameOnAchievedAllEvents))
            checkableEventsProvider?.GetCheckableEvent(achieveEventNameOnAchievedAllEvents).Achieve();
    }
}

/// <summary>One of a set of mutually exclusive fill events.</summary>
[Serializable]
public class FillableItem
{
    public string fillUnfillEventName = "";
    /// <summary>
    /// Handed over by the owning component in its Start; until then the item logs nothing.
    /// </summary>
    [NonSerialized] public Ostrevan.Engine.Diagnostics.Log log;

    public event Action<string> OnFillItem;

    public void OnFill()
    {
        log?.Info("On Fill Fillable Item " + fillUnfillEventName);
        // Passes on its own name, by which the owner tells the filled item from its rivals.
        OnFillItem?.Invoke(fillUnfillEventName);
    }

    /// <summary>
    /// Logs and raises nothing. That ends the chain: the fails sent out by an achieve do not set
    /// off further fails.
    /// </summary>
    public void OnUnFill() => log?.Info("On UNFill Fillable Item " + fillUnfillEventName);
}

/// <summary>Achieving one of its events fails all the others.</summary>
public class FillOrUnFillOnAchieveOrFailMultipleCheckableEvents : Component
{
    public List<FillableItem> fillableItems = new();
    [Inject(Optional = true)] protected ICheckableEventsProvider checkableEventsProvider;

    readonly List<(FillableItem item, ICheckableSimpleEvent e)> listened = new();

    protected override void Start()
    {
        if (checkableEventsProvider == null) return;
        foreach (var item in fillableItems ?? new List<FillableItem>())
        {
            if (item == null) continue;
            item.log = Engine?.Log;
            var e = checkableEventsProvider.GetCheckableEvent(item.fillUnfillEventName ?? "");
            // The handlers belong to the item, not to this component; the item reports back
            // through OnFillItem. All three subscriptions are undone together in OnDestroy.
            e.OnAchieve += item.OnFill;
            e.OnFail += item.OnUnFill;
            item.OnFillItem += OnAchieveFillItem;
            listened.Add((item, e));
        }
    }

    protected override void OnDestroy()
    {
        foreach (var (item, e) in listened)
        {
            e.OnAchieve -= item.OnFill;
            e.OnFail -= item.OnUnFill;
            item.OnFillItem -= OnAchieveFillItem;
        }
        listened.Clear();
    }

    public void OnAchieveFillItem(string eventName)
    {
        foreach (var item in fillableItems ?? new List<FillableItem>())
        {
            // Items are told apart by exact, case-sensitive name, so entries sharing the achieved
            // name are all spared. With A, B and C, achieving B calls Fail on A and C, whether or
            // not they had been achieved.
            if (item == null || string.Equals(item.fillUnfillEventName, eventName, StringComparison.Ordinal)) continue;
            Engine?.Log.Info("Fail event " + item.fillUnfillEventName);
            checkableEventsProvider?.GetCheckableEvent(item.fillUnfillEventName ?? "").Fail();
        }
    }
}

/// <summary>Who walked into a trigger volume.</summary>
internal static class TriggerWho
{
    /// <summary>
    /// Searches up through the parents, so a collider on a child of the player counts. A null
    /// collider gives false.
    /// </summary>
    public static bool IsPlayer(Collider other) => other?.SceneObject?.GetComponentInParent<IPlayer>(true) != null;
    /// <summary>
    /// Looks on the collider's own object alone, unlike the player test: a collider on a child of
    /// the enemy does not count.
    /// </summary>
    public static bool IsEnemy(Collider other) => other?.SceneObject?.GetComponent<IAI>() != null;
}

public class AchieveCheckableEventOnPlayerTriggerEnter : Component
{
    /// <summary>
    /// Despite its name, this event is achieved when the player enters the volume.
    /// </summary>
    public string eventToAchieveOnCheatName = "";
    public bool achieveEventJustOnce = true;
    [Inject(Optional = true)] protected ICheckableEventsProvider checkableEventsProvider;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TriggerWho.IsPlayer(other) || checkableEventsProvider == null) return;
        var e = checkableEventsProvider.GetCheckableEvent(eventToAchieveOnCheatName ?? "");
        // Skipped only when achieveEventJustOnce is set and the event is achieved already. Once
        // the event has failed, the next entry can achieve it again; with the switch off, every
        // entry by the player sends an achieve.
        if (!(achieveEventJustOnce && e.Achieved)) e.Achieve();
    }
}

public class AchieveCheckableEventsOnPlayerTriggerEnter : Component
{
    public List<string> eventsToAchieveNames = new();
    [Inject(Optional = true)] protected ICheckableEventsProvider checkableEventsProvider;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TriggerWho.IsPlayer(other) || checkableEventsProvider == null) return;
        foreach (var name in eventsToAchieveNames ?? new List<string>())
        {
            var e = checkableEventsProvider.GetCheckableEvent(name ?? "");
            // Checked per event, so one that is already achieved does not hold back the rest of
            // the list.
            if (!e.Achieved) e.Achieve();
        }
    }
}

public class AchieveCheckableEventOnEnemyTriggerEnter : Component
{
    public string eventToAchieveName = "";
    public bool achieveOnce = true;
    [Inject(Optional = true)] protected ICheckableEventsProvider checkableEventsProvider;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TriggerWho.IsEnemy(other) || checkableEventsProvider == null) return;
        var e = checkableEventsProvider.GetCheckableEvent(eventToAchieveName ?? "");
        // The once rule looks at the event's present state, not at whether this volume has fired,
        // so an achieve from elsewhere also counts.
        if (!(achieveOnce && e.Achieved)) e.Achieve();
    }
}

public class FailCheckableEventOnEnemyTriggerEnter : Component
{
    public string eventToFailName = "";
    [Inject(Optional = true)] protected ICheckableEventsProvider checkableEventsProvider;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TriggerWho.IsEnemy(other) || checkableEventsProvider == null) return;
        var e = checkableEventsProvider.GetCheckableEvent(eventToFailName ?? "");
        // Takes back an achieve that stands; an event not achieved at that moment gets no fail
        // notification from here.
        if (e.Achieved) e.Fail();
    }
}
