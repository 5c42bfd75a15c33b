using System.Numerics;
using Ostrevan.Audio;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Navigation;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Tweening;
using Ostrevan.Game.Noise;
using Ostrevan.Utils;

namespace Ostrevan.Game.Interaction;

/// <summary>
/// A door, drawer, lid or hatch: each request toggles it between two local poses with a tween, plays the open
/// or close sound, runs the door's effects alongside and, once all is over, reports a noise. Its navigation
/// obstacle carves only while the door stands open.
/// </summary>
public class InteractableOpenClose : Interactable, IOpenClose
{
    [NonSerialized] bool isOpen;
    /// <summary>The moving part; the component's own transform when unset.</summary>
    public Transform doorTransform;
    public Vector3 rotationOpen;
    public Vector3 rotationClosed;
    public Vector3 positionOpen;
    public Vector3 positionClosed;
    public float openingTime = 0.5f;
    public float closingTime = 0.5f;
    public Ease openDefaultCurve = Ease.InOutSine;
    public Ease closeDefaultCurve = Ease.InOutSine;
    public string openAudioName = "";
    public string closeAudioName = "";
    public NoiseIntensity openNoiseIntensity = NoiseIntensity.Medium;
    public NoiseIntensity closeNoiseIntensity = NoiseIntensity.Strong;
    /// <summary>Whether the next finished motion reports a noise.</summary>
    [NonSerialized] public bool DoNoise = true;
    NavMeshObstacle navMeshObstacle;
    [Inject(Optional = true)] protected IAudioProvider audioProvider;
    [Inject(Optional = true)] protected INoiseManager noiseManager;
    public bool openAndCloseAutomatic;
    public bool applyPositionMotion = true;
    public bool applyRotationMotion = true;
    [NonSerialized] bool moving;
    Sequence motion;

    public virtual bool IsOpen => isOpen;
    /// <summary>Read each time the door opens.</summary>
    public virtual Vector3 RotationOpen { get => rotationOpen; set => rotationOpen = value; }
    public virtual Vector3 RotationClosed { get => rotationClosed; set => rotationClosed = value; }
    public virtual Vector3 PositionOpen { get => positionOpen; set => positionOpen = value; }
    public virtual Vector3 PositionClosed { get => positionClosed; set => positionClosed = value; }

    /// <summary>Whether a motion is running.</summary>
    public bool Moving => moving;

    protected override void Awake()
    {
        base.Awake();
        navMeshObstacle = GetComponent<NavMeshObstacle>();
        if (doorTransform == null)
        {
            Engine?.Log.Warning("Coge el transform de la puerta automaticamente " + SceneObject?.Name);
            UseOwnTransform();
        }
    }

    /// <summary>Editor command: the component's own transform is the moving part.</summary>
    public void UseOwnTransform() => doorTransform = Transform;

    protected override async Task ItemResponseToInteraction(CancellationToken cancellationToken)
    {
        if (moving) return;
        if (navMeshObstacle != null) navMeshObstacle.carving = false;
        moving = true;
        try
        {
            var sequence = new Sequence().SetTarget(doorTransform);
            string sound;
            if (isOpen)
            {
                AppendClose(sequence);
                sound = closeAudioName;
                isOpen = false;
            }
            else
            {
                AppendOpen(sequence);
                isOpen = true;
                if (openAndCloseAutomatic)
                {
                    AppendClose(sequence);
                    isOpen = false;
                }
                sound = openAudioName;
            }
            motion = sequence;
            if (!string.IsNullOrEmpty(sound)) audioProvider?.Play3DSoundAtTransform(sound, Transform, 1f, 1f, 0f);

            // The swing runs to its end even when the request is called off (an enemy's behaviour changing mid-way):
            // killed where it stood, the leaf would stay nearly shut while the door reads open, and the player's
            // next use would "close" it without a visible change.
            var motionDone = sequence.AwaitTween(CancellationToken.None);
            var effectsDone = base.ItemResponseToInteraction(cancellationToken);
            await Task.WhenAll(motionDone, effectsDone);
            // A motion stopped by SetClosed (between lives) ends in silence.
            bool stopped = motion != sequence;
            if (!stopped) motion = null;

            if (DoNoise && !stopped) noiseManager?.AddNoise(Transform.Position, isOpen ? openNoiseIntensity : closeNoiseIntensity);
            if (navMeshObstacle != null) navMeshObstacle.carving = isOpen;
        }
        finally
        {
            // Cleared also when an effect fails, or the door would never move again this run.
            moving = false;
        }
    }

    void AppendOpen(Sequence sequence) => AppendMotion(sequence, positionOpen, RotationOpen, openingTime, openDefaultCurve);

    void AppendClose(Sequence sequence) => AppendMotion(sequence, positionClosed, rotationClosed, closingTime, closeDefaultCurve);

    void AppendMotion(Sequence sequence, Vector3 position, Vector3 rotation, float time, Ease ease)
    {
        if (applyPositionMotion)
        {
            sequence.Append(doorTransform.DoLocalMove(position, time));
            if (applyRotationMotion) sequence.Join(doorTransform.DoLocalRotate(rotation, time));
            sequence.SetEase(ease);
        }
        else if (applyRotationMotion)
        {
            sequence.Append(doorTransform.DoLocalRotate(rotation, time));
            sequence.SetEase(ease);
        }
    }

    /// <summary>
    /// Marks the door closed at once. A running motion is stopped first: left running it would carry a door
    /// closed between lives back to its open pose while it reads closed.
    /// </summary>
    public virtual void SetClosed(bool updateMotion)
    {
        if (navMeshObstacle != null) navMeshObstacle.carving = false;
        // Closed before the kill: the stopped response resumes inside Kill and reads the state.
        isOpen = false;
        if (motion != null)
        {
            var running = motion;
            motion = null;
            running.Kill(false);
        }
        if (updateMotion && doorTransform != null)
        {
            if (applyRotationMotion) doorTransform.LocalRotation = MathUtil.FromEuler(rotationClosed);
            if (applyPositionMotion) doorTransform.LocalPosition = positionClosed;
        }
    }
}
