/*
 * Tracks which metal objects are inside the interaction preview's sphere and turns the distance to
 * the nearest one into a beep and a needle angle. The preview's add and remove events keep
 * CurrentMetalDetectables up to date, so no scene search runs per frame. Grabbing sets canUse,
 * which opens Update; dropping clears it and silences the detector. While it is held, Update
 * checks the camera pitch, measures distances and passes the result to NeedleAngle and SetNeedle.
 * Inject has to run before Start, because Start subscribes to whatever preview it finds then.
 */
using System.Numerics;
using Ostrevan.Audio;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Items;
using Ostrevan.Game.Player;
using Ostrevan.Utils;

namespace Ostrevan.Game.Interaction;

public interface IMetalDetectable
{
    Transform Transform { get; }
    ISelectable selectable { get; }
}

/// <summary>Marks a buried metal object the detector can find.</summary>
public class MetalDetectable : Component, IMetalDetectable
{
    /// <summary>
    /// Hides the base property so that it can be assigned. It is null until Start copies the
    /// component's own transform in, and the detector skips entries whose transform or selectable
    /// is still null.
    /// </summary>
    public new Transform Transform { get; set; }
    public ISelectable selectable { get; set; }

    protected override void Start()
    {
        Transform = base.Transform;
        selectable = GetComponent<ISelectable>();
    }
}

/// <summary>
/// The carried detector: with the camera lowered it beeps near a buried metal object and swings its needle
/// by the distance. It knows only the objects whose markers are inside the interaction preview's sphere.
/// </summary>
public class MetalDetector : Component
{
    public const string DetectingSound = "MetalDetectorDetecting";

    protected IItemsInteractorPreview interactorPreview;
    protected IPlayerCamera playerCamera;
    public IGrabbable grabbable { get; private set; }
    /// <summary>
    /// Holds each detectable at most once, because OnAddInteractable checks before adding. One
    /// Remove is therefore enough to clear an entry.
    /// </summary>
    public List<IMetalDetectable> CurrentMetalDetectables { get; private set; } = new();
    public Transform detectMetalsPosition;
    protected IAudioProvider audioProvider;
    [Inject(Optional = true)] protected ITimeAdapter timeAdapter;
    [NonSerialized] public bool canUse;
    public float detectMaxDistance = 5f;
    public Transform detectorBar;
    [NonSerialized] public bool turnedOnDetecting;

    /// <summary>
    /// Remembers the preview that Start subscribed to, so OnDestroy detaches from that same
    /// instance even if a later Inject replaced interactorPreview.
    /// </summary>
    IItemsInteractorPreview subscribedPreview;

    public void Inject(IItemsInteractorPreview itemsInteractorPreview = null, IPlayer player = null, IAudioProvider audio = null)
    {
        interactorPreview = itemsInteractorPreview;
        playerCamera = player?.PlayerCamera;
        audioProvider = audio;
    }

    protected override void Start()
    {
        CurrentMetalDetectables = new List<IMetalDetectable>();
        grabbable = GetComponent<IGrabbable>();
        if (grabbable != null)
        {
            grabbable.OnGrab += OnGrabbed;
            grabbable.OnDrop += OnDropped;
        }
        subscribedPreview = interactorPreview;
        if (subscribedPreview != null)
        {
            subscribedPreview.OnAddInteractable += OnAddInteractable;
            subscribedPreview.OnRemoveInteractable += OnRemoveInteractable;
            // Markers already in the sphere when the detector comes into play count too.
            foreach (var hud in subscribedPreview.CurrentInteractableHuds ?? new List<IInteractableHUD>()) OnAddInteractable(hud);
        }
    }

    protected override void OnDestroy()
    {
        if (grabbable != null)
        {
            grabbable.OnGrab -= OnGrabbed;
            grabbable.OnDrop -= OnDropped;
        }
        if (subscribedPreview != null)
        {
            subscribedPreview.OnAddInteractable -= OnAddInteractable;
            subscribedPreview.OnRemoveInteractable -= OnRemoveInteractable;
        }
        subscribedPreview = null;
        if (turnedOnDetecting) audioProvider?.StopSound(DetectingSound);
    }

    void OnGrabbed() => canUse = true;

    /// <summary>
    /// Resets everything here because Update returns early once canUse is false and would leave the
    /// sound and the needle as they were.
    /// </summary>
    void OnDropped()
    {
        canUse = false;
        turnedOnDetecting = false;
        audioProvider?.StopSound(DetectingSound);
        SetNeedle(-90f);
    }

    /// <summary>
    /// Goes from a marker through its selectable to the owning scene object. A null link, a
    /// destroyed owner or an owner without the component gives null, which both callers ignore.
    /// </summary>
    static IMetalDetectable DetectableOf(IInteractableHUD marker)
    {
        var owner = marker?.Selectable?.Transform?.SceneObject;
        return owner == null || owner.IsDestroyed ? null : owner.GetComponent<IMetalDetectable>();
    }

    void OnAddInteractable(IInteractableHUD marker)
    {
        var detectable = DetectableOf(marker);
        if (detectable != null && !CurrentMetalDetectables.Contains(detectable)) CurrentMetalDetectables.Add(detectable);
    }

    void OnRemoveInteractable(IInteractableHUD marker)
    {
        var detectable = DetectableOf(marker);
        if (detectable != null) CurrentMetalDetectables.Remove(detectable);
    }

    protected override void Update()
    {
        if (!canUse) return;
        // Starting at the maximum means that "nothing found" yields a needle angle of −90 without
        // a separate case.
        float nearest = detectMaxDistance;
        // A missing camera gives 0, which counts as not lowered.
        float pitch = playerCamera?.Transform?.LocalEulerAngles.X ?? 0f;
        if (pitch > 40f)
        {
            var head = detectMetalsPosition != null ? detectMetalsPosition.Position : Transform.Position;
            for (int i = 0; i < CurrentMetalDetectables.Count; i++)
            {
                var metal = CurrentMetalDetectables[i];
                var selectable = metal?.selectable;
                if (selectable == null || metal.Transform == null) continue;
                if (selectable.Interactable is { Enabled: false }) continue;
                float d = Vector3.Distance(metal.Transform.Position, head);
                if (d <= detectMaxDistance && d < nearest) nearest = d;
            }
            // Beeping needs metal closer than 3, while the needle already moves anywhere under
            // detectMaxDistance. With the default 5, metal at 4 moves the needle silently to −54.
            if (nearest < 3f)
            {
                // The flag lets PlaySound run once on entering the range instead of on each frame.
                if (!turnedOnDetecting)
                {
                    turnedOnDetecting = true;
                    audioProvider?.PlaySound(DetectingSound);
                }
            }
            else
            {
                turnedOnDetecting = false;
                audioProvider?.StopSound(DetectingSound);
            }
        }
        else if (turnedOnDetecting)
        {
            turnedOnDetecting = false;
            audioProvider?.StopSound(DetectingSound);
        }
        SetNeedle(NeedleAngle(nearest, detectMaxDistance));
    }

    /// <summary>−90 with nothing in range, towards +90 as the nearest metal comes to the detector's head.</summary>
    public static float NeedleAngle(float nearest, float maxDistance)
    {
        if (maxDistance <= 0f) return -90f;
        float t = 1f - nearest / maxDistance;
        return t < 0f ? -90f : Math.Min(t, 1f) * 180f - 90f;
    }

    /// <summary>
    /// Only the Y angle changes; X and Z keep the values the bar already has.
    /// </summary>
    void SetNeedle(float angle)
    {
        if (detectorBar == null) return;
        var e = detectorBar.LocalEulerAngles;
        detectorBar.LocalEulerAngles = new Vector3(e.X, angle, e.Z);
    }
}
