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

    // Made with the door: its first use hears its swing with it rather than making it then.
    public InteractableOpenClose() => swingEnded = SwingEnded;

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
        PrepareSwing();
    }

    /// <summary>
    /// Makes the swing's tweens with the door, already ended, so that even its first use renews them instead of
    /// making them in play (an enemy's first door of a chase).
    /// </summary>
    void PrepareSwing()
    {
        if (doorTransform == null || Engine == null) return;
        swingTransform = doorTransform;
        swing = new Sequence();
        swing.Kill();
        for (int leg = 0; leg < (openAndCloseAutomatic ? 2 : 1); leg++)
        {
            if (applyPositionMotion) (legMoves[leg] = doorTransform.DoLocalMove(doorTransform.LocalPosition, 0f)).Kill();
            if (applyRotationMotion) (legTurns[leg] = doorTransform.DoLocalRotateQuaternion(doorTransform.LocalRotation, 0f)).Kill();
        }
    }

    /// <summary>Editor command: the component's own transform is the moving part.</summary>
    public void UseOwnTransform() => doorTransform = Transform;

    /// <summary>Hears the end of one response of the door (the swing and the effects): error is null when it went well.</summary>
    internal interface IResponseListener
    {
        void ResponseEnded(Exception error);
    }

    // A task for the callers that await the response (the player's use); enemies listen without one.
    sealed class ResponseTask : IResponseListener
    {
        public readonly TaskCompletionSource Source = new();
        public void ResponseEnded(Exception error)
        {
            if (error == null) Source.TrySetResult();
            else if (error is OperationCanceledException cancelled) Source.TrySetCanceled(cancelled.CancellationToken);
            else Source.TrySetException(error);
        }
    }

    protected override Task ItemResponseToInteraction(CancellationToken cancellationToken)
    {
        if (moving) return Task.CompletedTask;
        var waiting = new ResponseTask();
        BeginResponse(cancellationToken, waiting);
        return waiting.Source.Task;
    }

    // The response in progress: its listener, and which of the swing and the effects are still to end.
    IResponseListener responseListener;
    bool swingPending, effectsPending;
    Exception effectsError;
    EffectsWatch effectsWatch;
    readonly Action swingEnded;

    /// <summary>
    /// Starts a response: the swing, its sound and the effects begin inside the call; the listener hears its end,
    /// inside the call that ends the last of them (the tween pass, or a kill). A response while one runs is empty
    /// and heard at once. No task and, from the second swing on, no tween is made.
    /// </summary>
    internal void BeginResponse(CancellationToken cancellationToken, IResponseListener listener)
    {
        if (moving) { listener.ResponseEnded(null); return; }
        if (navMeshObstacle != null) navMeshObstacle.carving = false;
        moving = true;
        responseListener = listener;
        try
        {
            var sequence = RenewSwing();
            string sound;
            if (isOpen)
            {
                AppendClose(sequence, 0);
                sound = closeAudioName;
                isOpen = false;
            }
            else
            {
                AppendOpen(sequence, 0);
                isOpen = true;
                if (openAndCloseAutomatic)
                {
                    AppendClose(sequence, 1);
                    isOpen = false;
                }
                sound = openAudioName;
            }
            motion = sequence;
            if (!string.IsNullOrEmpty(sound)) audioProvider?.Play3DSoundAtTransform(sound, Transform, 1f, 1f, 0f);

            // The swing runs to its end even when the request is called off (an enemy's behaviour changing mid-way):
            // killed where it stood, the leaf would stay nearly shut while the door reads open, and the player's
            // next use would "close" it without a visible change.
            swingPending = effectsPending = true;
            effectsError = null;
            sequence.OnCompleted += swingEnded;
            sequence.OnKilled += swingEnded;
            var effectsDone = base.ItemResponseToInteraction(cancellationToken);
            if (effectsDone.IsCompleted) EffectsEnded(effectsDone);
            else (effectsWatch ??= new EffectsWatch(this)).Start(effectsDone);
        }
        catch (Exception e)
        {
            // Cleared also when an effect fails, or the door would never move again this run.
            swingPending = effectsPending = false;
            EndResponse(e);
        }
    }

    void SwingEnded()
    {
        if (!swingPending) return;
        swingPending = false;
        swing.OnCompleted -= swingEnded;
        swing.OnKilled -= swingEnded;
        if (!effectsPending) FinishResponse();
    }

    void EffectsEnded(Task effects)
    {
        effectsPending = false;
        // As an await of both would: the effects' fault (or cancellation) is the response's.
        if (effects.IsFaulted) effectsError = effects.Exception!.InnerExceptions.Count == 1 ? effects.Exception.InnerException : effects.Exception;
        else if (effects.IsCanceled) effectsError = new TaskCanceledException(effects);
        if (!swingPending) FinishResponse();
    }

    sealed class EffectsWatch : Ostrevan.Engine.Time.TaskWatch
    {
        readonly InteractableOpenClose door;
        public EffectsWatch(InteractableOpenClose door) => this.door = door;
        public void Start(Task effects) => Watch(effects);
        protected override void Ended(Task effects) => door.EffectsEnded(effects);
    }

    void FinishResponse()
    {
        Exception error = effectsError;
        effectsError = null;
        if (error == null)
        {
            try
            {
                // A motion stopped by SetClosed (between lives) ends in silence.
                bool stopped = motion == null;
                motion = null;
                if (DoNoise && !stopped) noiseManager?.AddNoise(Transform.Position, isOpen ? openNoiseIntensity : closeNoiseIntensity);
                if (navMeshObstacle != null) navMeshObstacle.carving = isOpen;
            }
            catch (Exception e) { error = e; }
        }
        EndResponse(error);
    }

    void EndResponse(Exception error)
    {
        moving = false;
        var listener = responseListener;
        responseListener = null;
        listener?.ResponseEnded(error);
    }

    // The swing's tweens, made at the first swing and renewed for each one after: [0] the first leg, [1] the way
    // back of a door that closes by itself.
    Sequence swing;
    readonly Tweener<Vector3>[] legMoves = new Tweener<Vector3>[2];
    readonly Tweener<Quaternion>[] legTurns = new Tweener<Quaternion>[2];
    Transform swingTransform;

    Sequence RenewSwing()
    {
        if (!ReferenceEquals(swingTransform, doorTransform))
        {
            // Another moving part: tweens bound to the old one are let go.
            swing = null;
            legMoves[0] = legMoves[1] = null;
            legTurns[0] = legTurns[1] = null;
            swingTransform = doorTransform;
        }
        if (swing == null || !swing.Renew()) swing = new Sequence();
        return swing.SetTarget(doorTransform);
    }

    void AppendOpen(Sequence sequence, int leg) => AppendMotion(sequence, leg, positionOpen, RotationOpen, openingTime, openDefaultCurve);

    void AppendClose(Sequence sequence, int leg) => AppendMotion(sequence, leg, positionClosed, rotationClosed, closingTime, closeDefaultCurve);

    void AppendMotion(Sequence sequence, int leg, Vector3 position, Vector3 rotation, float time, Ease ease)
    {
        if (applyPositionMotion)
        {
            sequence.Append(Move(leg, position, time));
            if (applyRotationMotion) sequence.Join(Turn(leg, rotation, time));
            sequence.SetEase(ease);
        }
        else if (applyRotationMotion)
        {
            sequence.Append(Turn(leg, rotation, time));
            sequence.SetEase(ease);
        }
    }

    // As DoLocalMove and DoLocalRotate make them, renewed when the last swing is over.
    Tween Move(int leg, Vector3 position, float time)
    {
        if (doorTransform == null) return doorTransform.DoLocalMove(position, time);
        var t = legMoves[leg];
        if (t == null || !t.Renew(position, time)) legMoves[leg] = t = doorTransform.DoLocalMove(position, time);
        return t.SetTarget(doorTransform);
    }

    Tween Turn(int leg, Vector3 rotation, float time)
    {
        if (doorTransform == null) return doorTransform.DoLocalRotate(rotation, time);
        var t = legTurns[leg];
        if (t == null || !t.Renew(MathUtil.FromEuler(rotation), time))
        {
            legTurns[leg] = t = doorTransform.DoLocalRotateQuaternion(MathUtil.FromEuler(rotation), time);
            return t;
        }
        return t.SetTarget(doorTransform);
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
