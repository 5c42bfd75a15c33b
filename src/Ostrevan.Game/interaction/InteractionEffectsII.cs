/*
 * Holds further interaction effects: moving objects, making sounds and noise, playing cutscenes,
 * switching objects, filling held items and showing text. The one-line message effects share a
 * base that keeps the message view and the localization service. Their Inject methods fill those
 * fields and must run before a use can show anything; DoOnInteract then picks a key, localizes it,
 * fills its placeholder if it has one and passes it to the view. The password lines follow the
 * same pattern with a view of their own. Messages, moves and cutscenes return the task of what
 * they start, so a caller can wait for it.
 */
using System.Globalization;
using System.Numerics;
using Ostrevan.Audio;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Tweening;
using Ostrevan.Game.Cutscenes;
using Ostrevan.Game.Localization;
using Ostrevan.Game.Noise;
using Ostrevan.Game.Player;
using Ostrevan.Game.Puzzles;
using Ostrevan.Utils;
using Ostrevan.Views;

namespace Ostrevan.Game.Interaction;

/// <summary>Turns and moves an object to its final local pose together.</summary>
public class MoveObjectOnInteract : OnInteract
{
    public Transform objectToMoveTransform;
    public Vector3 initialPosition;
    public Vector3 initialRotation;
    /// <summary>
    /// Local to the parent and absolute, not an offset: a second use heads for the same pose and
    /// does not move the object further.
    /// </summary>
    public Vector3 finalPosition;
    public Vector3 finalRotation;
    public Rigidbody rb;
    public float animDuration = 2f;

    public Transform ObjectToMoveTransform => objectToMoveTransform;
    public Vector3 InitialPosition { set => initialPosition = value; }
    public Vector3 InitialRotation { set => initialRotation = value; }
    public Vector3 FinalPosition { set => finalPosition = value; }
    public Vector3 FinalRotation { set => finalRotation = value; }

    public override Task DoOnInteract(CancellationToken cancellationToken)
    {
        rb ??= GetComponent<Rigidbody>();
        if (rb != null) rb.isKinematic = false;
        if (objectToMoveTransform == null) return Task.CompletedTask;
        var sequence = Tweens.Sequence();
        // Append starts the turn and Join runs the move beside it. Appending both would play them
        // one after the other, taking 4 seconds instead of 2 at the default duration.
        sequence.Append(objectToMoveTransform.DoLocalRotate(finalRotation, animDuration).SetEase(Ease.InOutSine));
        sequence.Join(objectToMoveTransform.DoLocalMove(finalPosition, animDuration).SetEase(Ease.InOutSine));
        // Waits without the interaction's token, so cancelling the interaction does not stop the
        // object halfway.
        return sequence.AwaitTween(CancellationToken.None);
    }
}

public class NoiseOnInteract : Component, IOnInteract
{
    public NoiseIntensity noiseIntensity = NoiseIntensity.Medium;
    [Inject(Optional = true)] protected INoiseManager noiseManager;

    public Task DoOnInteract(CancellationToken cancellationToken)
    {
        // The noise is placed at this object, not at the player who used it.
        noiseManager?.AddNoise(Transform.Position, noiseIntensity);
        return Task.CompletedTask;
    }
}

/// <summary>
/// Plays a named cutscene and, once it has ended uncancelled, switches on the listed objects.
/// </summary>
public class PlayCutsceneOnInteract : OnInteract
{
    public string cutsceneName = "";
    public List<SceneObject> objectsToActiveOnEndCutscene = new();

    public override async Task DoOnInteract(CancellationToken cancellationToken)
    {
        // The manager is searched for at each use and not injected, so it has to be present in the
        // scene by then.
        var manager = FindObjectOfType<ICutsceneManager>(true);
        if (manager == null)
        {
            Engine?.Log.Warning($"PlayCutsceneOnInteract on '{SceneObject?.Name}': no cutscene manager in the scene");
            return;
        }
        // The token goes along here, so cancelling the interaction reaches the cutscene as well.
        await manager.PlayCutscene(cutsceneName ?? "", 0f, false, cancellationToken);
        // A cancelled cutscene may return normally, so the token is checked again; the objects
        // meant for its end then stay as they were.
        if (cancellationToken.IsCancellationRequested) return;
        foreach (var o in objectsToActiveOnEndCutscene ?? new List<SceneObject>()) o?.SetActive(true);
    }
}

public class PlayParticleSystemOnInteract : OnInteract
{
    public override Task DoOnInteract(CancellationToken cancellationToken)
    {
        var ps = GetComponentInChildren<ParticleSystem>();
        // A system that is already playing is left to run on, so repeated uses do not restart it.
        if (ps != null && !ps.IsPlaying) ps.Play();
        return Task.CompletedTask;
    }
}

/// <summary>
/// Plays a sound at this object and reports a noise there. The two are independent: the noise is
/// added even when there is no audio provider.
/// </summary>
public class PlaySoundOnInteract : OnInteract
{
    public string audioName = "";
    public NoiseIntensity noiseIntensity = NoiseIntensity.Weak;
    [Inject(Optional = true)] protected IAudioProvider audioProvider;
    [Inject(Optional = true)] protected INoiseManager noiseManager;

    public override Task DoOnInteract(CancellationToken cancellationToken)
    {
        audioProvider?.Play3DSoundAtTransform(audioName, Transform);
        noiseManager?.AddNoise(Transform.Position, noiseIntensity);
        return Task.CompletedTask;
    }
}

public class SetNotStaticOnInteract : OnInteract
{
    public override Task DoOnInteract(CancellationToken cancellationToken)
    {
        SceneObject.IsStatic = false;
        return Task.CompletedTask;
    }
}

/// <summary>Base of the one-line message effects: the view and the texts come from the canvas root.</summary>
public abstract class MessageOnInteract : OnInteract
{
    /// <summary>
    /// Stays null until a subclass's Inject has run with a canvas root; Show answers that with a
    /// warning.
    /// </summary>
    protected IGameMessageView gameMessageView;
    protected ILocalizationService localizationService;

    /// <summary>
    /// Falls back to the key itself when there is no service or it returns null, so "door_locked"
    /// would appear on screen as written. A null key becomes an empty text, and the result is never
    /// null.
    /// </summary>
    protected string Localized(string key) => localizationService?.GetLocalizedText(key ?? "") ?? key ?? "";

    protected Task Show(string text, float duration = 0f)
    {
        if (gameMessageView == null)
        {
            Engine?.Log.Warning($"{GetType().Name} on '{SceneObject?.Name}': no message view");
            return Task.CompletedTask;
        }
        // A duration of 0 or less uses the overload without one and leaves the timing to the view.
        // Neither call gets the interaction's token, so cancelling does not take the message away.
        return duration > 0f
            ? gameMessageView.ShowMessage(text, duration, CancellationToken.None, default)
            : gameMessageView.ShowMessage(text, CancellationToken.None, default);
    }
}

public class ShowTextOnInteract : MessageOnInteract
{
    public string text = "";
    public float duration;

    public void Inject(ICanvasRoot canvasRoot = null, ILocalizationService locService = null)
    {
        gameMessageView = canvasRoot?.GameMessageView;
        localizationService = locService;
    }

    public override Task DoOnInteract(CancellationToken cancellationToken) => Show(Localized(text), duration);
}

/// <summary>
/// Shows a localized line with an upper font size. It calls the view directly, because Show has no
/// parameter for the size, and so it stays silent when there is no view.
/// </summary>
public class ShowTextOnInteractWithFontSize : MessageOnInteract
{
    public string text = "";
    public float duration;
    public int maxFontSize = 40;

    public void Inject(ICanvasRoot canvasRoot = null, ILocalizationService locService = null)
    {
        gameMessageView = canvasRoot?.GameMessageView;
        localizationService = locService;
    }

    public override Task DoOnInteract(CancellationToken cancellationToken)
    {
        if (gameMessageView == null) return Task.CompletedTask;
        // The view reads a duration of 0 as its own default time.
        return gameMessageView.ShowMessage(Localized(text), Math.Max(0f, duration), maxFontSize, CancellationToken.None, default);
    }
}

/// <summary>
/// Answers a use according to whether the player's hand is empty.
/// </summary>
public class ShowTextOnInteractByItemCondition : MessageOnInteract
{
    public string responseTextWithoutItem = "";
    public string responseTextWithWrongItem = "";
    /// <summary>
    /// The grabber is kept from injection, but its CurrentItem is read at each use.
    /// </summary>
    protected IItemsGrabber itemsGrabber;

    public void Inject(ICanvasRoot canvasRoot = null, IPlayer player = null, ILocalizationService locService = null)
    {
        gameMessageView = canvasRoot?.GameMessageView;
        itemsGrabber = player?.ItemsGrabber;
        localizationService = locService;
    }

    /// <summary>
    /// Any held item leads to the wrong-item text, since the item's identity is not compared here.
    /// The effect fits only where the right item is dealt with elsewhere.
    /// </summary>
    public override Task DoOnInteract(CancellationToken cancellationToken)
        => Show(Localized(itemsGrabber?.CurrentItem == null ? responseTextWithoutItem : responseTextWithWrongItem));
}

/// <summary>
/// Shows a line with a second localized text put in place of {0}, until a given event has been
/// achieved.
/// </summary>
public class ShowTextModifiableOnInteract : MessageOnInteract
{
    public string text = "";
    public string replaceText = "";
    public string checkEventToShowOrNot = "";
    protected ICheckableEventsProvider checkableEventsProvider;

    public void Inject(ICanvasRoot canvasRoot = null, ILocalizationService locService = null, ICheckableEventsProvider checkableEvents = null)
    {
        gameMessageView = canvasRoot?.GameMessageView;
        localizationService = locService;
        checkableEventsProvider = checkableEvents;
    }

    public override Task DoOnInteract(CancellationToken cancellationToken)
    {
        // Without an events provider the event counts as not achieved, so the message is still
        // shown.
        if (checkableEventsProvider?.GetCheckableEvent(checkEventToShowOrNot ?? "").Achieved ?? false) return Task.CompletedTask;
        // Both texts are localized before they are joined: "Needs {0}" with "a key" shows "Needs a
        // key". A text without {0} is shown unchanged.
        return Show(Localized(text).Replace("{0}", Localized(replaceText), StringComparison.Ordinal));
    }
}

/// <summary>
/// Reports progress over a list of events, with one text while some are missing and another when
/// all are achieved.
/// </summary>
public class ShowModifiableTextByCheckableEventCountOnInteract : MessageOnInteract
{
    public string notCompletedCountText = "";
    public string completedCountText = "";
    public List<string> checkableEventsToCount = new();
    protected ICheckableEventsProvider checkableEventsProvider;

    public void Inject(ICanvasRoot canvasRoot = null, ICheckableEventsProvider checkableEvents = null, ILocalizationService locService = null)
    {
        gameMessageView = canvasRoot?.GameMessageView;
        checkableEventsProvider = checkableEvents;
        localizationService = locService;
    }

    /// <summary>
    /// Counted afresh at each read. A name listed twice counts twice, which still agrees with the
    /// list's length used for comparison.
    /// </summary>
    public int AchievedCheckableEventCount
    {
        get
        {
            int n = 0;
            // Without a provider nothing counts as achieved, so a list with entries reads as not
            // completed.
            if (checkableEventsProvider == null) return 0;
            foreach (var name in checkableEventsToCount ?? new List<string>())
                if (checkableEventsProvider.GetCheckableEvent(name ?? "").Achieved) n++;
            return n;
        }
    }

    public override Task DoOnInteract(CancellationToken cancellationToken)
    {
        int n = AchievedCheckableEventCount;
        // With three events and two achieved, 2 < 3 picks notCompletedCountText, and its {0}
        // becomes 2. With all three, 3 < 3 fails and the completed text is used, as it also is for
        // an empty list, where 0 < 0 fails.
        var key = n < (checkableEventsToCount?.Count ?? 0) ? notCompletedCountText : completedCountText;
        // An empty text silences its state, so an effect can speak only before or only after
        // completion.
        if (string.IsNullOrEmpty(key)) return Task.CompletedTask;
        return Show(Localized(key).Replace("{0}", n.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
    }
}

/// <summary>Shows the run's code of an id as it stands.</summary>
public class ShowPasswordOnInteract : MessageOnInteract
{
    public string passwordID = "";
    protected IPasswordsProvider passwordsProvider;

    public void Inject(ICanvasRoot canvasRoot = null, IPasswordsProvider passwordsProvider = null)
    {
        gameMessageView = canvasRoot?.GameMessageView;
        this.passwordsProvider = passwordsProvider;
    }

    public override Task DoOnInteract(CancellationToken cancellationToken)
    {
        // Null means no code and is logged; the check does not catch an empty code, which goes on
        // to Show.
        var code = passwordsProvider?.GetPassword(passwordID ?? "");
        if (code == null)
        {
            Engine?.Log.Warning($"ShowPasswordOnInteract on '{SceneObject?.Name}': no code under '{passwordID}'");
            return Task.CompletedTask;
        }
        // The code goes to the view without passing through Localized, so it is never taken for a
        // text key.
        return Show(code);
    }
}

/// <summary>Several lines, each with one character of a run's code in place of {0}.</summary>
public class ShowTextPasswordOnInteract : OnInteract
{
    public List<string> texts = new();
    public string passwordID = "";
    /// <summary>
    /// Comes through the attribute, while the view and the localization service below come through
    /// the Inject method.
    /// </summary>
    [Inject(Optional = true)] protected IPasswordsProvider passwordsProvider;
    protected IMultipleLinesGameMessageView multipleLinesMessageView;
    protected ILocalizationService localizationService;

    public void Inject(ICanvasRoot canvasRoot = null, ILocalizationService locService = null)
    {
        multipleLinesMessageView = canvasRoot?.MultipleLinesMessageView;
        localizationService = locService;
    }

    /// <summary>One line per text while the code has characters for it; lines past its end are left out.</summary>
    public List<string> GetFinalTexts()
    {
        var lines = new List<string>();
        var code = passwordsProvider?.GetPassword(passwordID ?? "");
        if (code == null)
        {
            Engine?.Log.Warning($"ShowTextPasswordOnInteract on '{SceneObject?.Name}': no code under '{passwordID}'");
            return lines;
        }
        var keys = texts ?? new List<string>();
        if (keys.Count > code.Length)
            Engine?.Log.Warning($"ShowTextPasswordOnInteract on '{SceneObject?.Name}': {keys.Count} lines for a code of {code.Length} characters");
        // Text i gets character i, and the shorter of the two sets the end. Code "472" with two
        // texts uses 4 and 7; with four texts it gives three lines, after the warning above.
        for (int i = 0; i < keys.Count && i < code.Length; i++)
        {
            // Falls back to the raw key like the base of the one-line messages, which this class
            // does not derive from.
            var text = localizationService?.GetLocalizedText(keys[i] ?? "") ?? keys[i] ?? "";
            lines.Add(text.Replace("{0}", code[i].ToString(), StringComparison.Ordinal));
        }
        return lines;
    }

    public override Task DoOnInteract(CancellationToken cancellationToken)
    {
        var lines = GetFinalTexts();
        // No lines means no code, an empty code or no texts; the view is then not called at all.
        if (lines.Count == 0 || multipleLinesMessageView == null) return Task.CompletedTask;
        // This message does take the interaction's token, unlike the one-line messages.
        return multipleLinesMessageView.ShowMessage("", lines, 10f, cancellationToken);
    }
}

public class StopSoundsAtTransformOnInteract : OnInteract
{
    [Inject(Optional = true)] protected IAudioProvider audioProvider;

    public override Task DoOnInteract(CancellationToken cancellationToken)
    {
        // Sounds are found by transform, so this reaches those that PlaySoundOnInteract started on
        // the same object.
        audioProvider?.StopAll3DSoundOfTransform(Transform);
        return Task.CompletedTask;
    }
}

/// <summary>A one-way switch between two objects; <see cref="Restore"/> turns it back.</summary>
public class SwitchBetweenObjectsOnInteract : OnInteract, IRestorer
{
    public SceneObject objectActiveOnBegin;
    public SceneObject objectUnactiveOnBegin;
    public string soundOnInteract = "";
    [Inject(Optional = true)] protected IAudioProvider audioProvider;

    public override Task DoOnInteract(CancellationToken cancellationToken)
    {
        if (objectActiveOnBegin == null || objectUnactiveOnBegin == null) return Task.CompletedTask;
        // Switches only from the exact starting state, first object on and second off. In any
        // other state nothing happens, so a repeated use neither flips the objects back nor plays
        // the sound again.
        if (objectActiveOnBegin.ActiveInHierarchy && !objectUnactiveOnBegin.ActiveInHierarchy)
        {
            objectActiveOnBegin.SetActive(false);
            objectUnactiveOnBegin.SetActive(true);
            if (!string.IsNullOrEmpty(soundOnInteract)) audioProvider?.Play3DSoundAtTransform(soundOnInteract, Transform);
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// Sets both objects whatever their present state, without a sound; the starting state is back
    /// and the switch can be used again.
    /// </summary>
    public void Restore()
    {
        objectActiveOnBegin?.SetActive(true);
        objectUnactiveOnBegin?.SetActive(false);
    }
}

public class UnactiveObjectOnInteract : OnInteract
{
    public SceneObject objectToUnactive;

    public override Task DoOnInteract(CancellationToken cancellationToken)
    {
        // Works one way: a second use leaves the object off.
        objectToUnactive?.SetActive(false);
        return Task.CompletedTask;
    }
}

public class UnselectOnInteract : OnInteract
{
    public Selectable selectable;

    /// <summary>
    /// A selectable assigned beforehand is kept; only an empty field is filled from this object.
    /// </summary>
    protected override void Awake() => selectable ??= GetComponent<Selectable>();

    public override Task DoOnInteract(CancellationToken cancellationToken)
    {
        selectable?.Unselect();
        return Task.CompletedTask;
    }
}

/// <summary>Fills whatever fillable the player holds (a can under a pump); the scene's items need no asset.</summary>
public class FillCurrentGrabbableOnInteract : OnInteract
{
    public string fillEventName = "";
    [Inject(Optional = true)] protected IPlayer player;

    public override Task DoOnInteract(CancellationToken cancellationToken)
    {
        // Takes the item in hand at the moment of use, where FillOnInteract looks up one
        // particular asset's instance wherever it is.
        var fillable = player?.ItemsGrabber?.CurrentItem?.ItemTransform?.SceneObject?.GetComponent<Ostrevan.Game.Items.IFillable>();
        // An empty hand and an item that cannot be filled both end as null here, so the one
        // warning stands for either.
        if (fillable == null) Engine?.Log.Warning($"FillCurrentGrabbableOnInteract on '{SceneObject?.Name}': nothing fillable in hand");
        else fillable.Fill(fillEventName ?? "");
        return Task.CompletedTask;
    }
}

/// <summary>Empties whatever fillable the player holds, so a wrong mix can be poured away and begun again.</summary>
public class UnFillCurrentGrabbableOnInteract : OnInteract
{
    [Inject(Optional = true)] protected IPlayer player;

    public override Task DoOnInteract(CancellationToken cancellationToken)
    {
        // With an empty hand or an item that cannot be filled, the chain stops without a log line,
        // unlike the filling effect.
        player?.ItemsGrabber?.CurrentItem?.ItemTransform?.SceneObject?.GetComponent<Ostrevan.Game.Items.IFillable>()?.UnFill();
        return Task.CompletedTask;
    }
}
