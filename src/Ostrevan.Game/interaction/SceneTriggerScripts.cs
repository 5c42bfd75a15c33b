/*
 * Holds small scene components that react to elapsed time, to being enabled or to a collider
 * entering a trigger. Each works alone: it checks its filter, then calls an injected service or
 * changes scene objects directly. Filters differ, from exact, case-sensitive tags to a search for
 * the player up the hierarchy, and the noise trigger has none. Optional services may be null, in
 * which case the effect is skipped. Asynchronous effects such as messages and cutscenes are handed
 * to the engine's task runner, since the engine callbacks cannot await them.
 */
using System.Numerics;
using Ostrevan.Audio;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Tweening;
using Ostrevan.Game;
using Ostrevan.Game.Cutscenes;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Localization;
using Ostrevan.Game.Noise;
using Ostrevan.Views;

namespace Ostrevan.Utils
{
    /// <summary>Achieves an event after a stretch of play time; paused time does not count.</summary>
    public class AchieveCheckableEventOnTimePlaying : Component
    {
        public int secondsToWait;
        public string eventToAchieveName = "";
        public bool achieveEventJustOnce = true;
        [Inject(Optional = true)] protected ICheckableEventsProvider checkableEventsProvider;
        [Inject(Optional = true)] protected IGameRestarter gameRestarter;
        [NonSerialized] public bool countDown = true;
        /// <summary>
        /// Seconds left, not seconds passed: it starts at secondsToWait and falls to zero.
        /// </summary>
        [NonSerialized] public float secondsWaiting;

        /// <summary>
        /// Keeps the restarter that was subscribed to, so OnDestroy detaches from the same one.
        /// </summary>
        IGameRestarter subscribedRestarter;

        protected override void Start()
        {
            secondsWaiting = secondsToWait;
            subscribedRestarter = gameRestarter;
            if (subscribedRestarter != null) subscribedRestarter.OnEndGame += CancelCountDown;
            countDown = true;
        }

        protected override void Update()
        {
            if (!countDown) return;
            secondsWaiting -= Engine.Time.DeltaTime;
            if (secondsWaiting <= 0f) AchieveEvent();
        }

        /// <summary>
        /// Resumes from the seconds still left; only Start refills them.
        /// </summary>
        public void BeginCountTime() => countDown = true;

        public void CancelCountDown() => countDown = false;

        /// <summary>
        /// Can also be called directly, before the time is up. Without an events provider it just
        /// ends the countdown. With achieveEventJustOnce cleared, an event already achieved is
        /// achieved again.
        /// </summary>
        public void AchieveEvent()
        {
            if (checkableEventsProvider == null)
            {
                countDown = false;
                return;
            }
            var e = checkableEventsProvider.GetCheckableEvent(eventToAchieveName ?? "");
            if (achieveEventJustOnce && e.Achieved) return;
            e.Achieve();
            countDown = false;
        }

        protected override void OnDestroy()
        {
            countDown = false;
            if (subscribedRestarter != null) subscribedRestarter.OnEndGame -= CancelCountDown;
            subscribedRestarter = null;
        }
    }

    /// <summary>
    /// Makes a noise for whatever collider enters, without a tag check. The noise comes from
    /// objectThatDoesNoise, not from the trigger, and only while that object is active in the
    /// hierarchy.
    /// </summary>
    public class DoNoiseOnTriggerEnter : Component
    {
        public NoiseIntensity noiseIntensity = NoiseIntensity.Medium;
        public SceneObject objectThatDoesNoise;
        [Inject(Optional = true)] protected INoiseManager noiseManager;

        protected override void OnTriggerEnter(Collider other)
        {
            if (objectThatDoesNoise == null || !objectThatDoesNoise.ActiveInHierarchy) return;
            noiseManager?.AddNoise(objectThatDoesNoise.Transform.Position, noiseIntensity);
        }
    }

    /// <summary>
    /// Restarts the effect each time the object is enabled, which lets other scripts trigger
    /// particles by activating it.
    /// </summary>
    public class ParticlesSystemOnEnable : Component
    {
        public ParticleSystem ps;
        protected override void OnEnable() => ps?.Play();
    }

    /// <summary>
    /// Ties a 3D sound to the time the object is enabled. The stop call covers all 3D sounds of
    /// this transform, including ones other components started on it.
    /// </summary>
    public class PlaySoundAndFollowOnEnable : Component
    {
        public string soundName = "";
        [Inject(Optional = true)] protected IAudioProvider audioProvider;

        protected override void OnEnable() => audioProvider?.Play3DSoundFollowingTransform(soundName, Transform);
        protected override void OnDisable() => audioProvider?.StopAll3DSoundOfTransform(Transform);
    }

    /// <summary>
    /// Plays a sound at the object's position on enabling. With justOneTime set, soundPlayed blocks
    /// later enables, and as nothing here clears it, disabling does not rearm the sound.
    /// </summary>
    public class PlaySoundOnEnable : Component
    {
        public string soundName = "";
        public bool justOneTime = true;
        [NonSerialized] public bool soundPlayed;
        [Inject(Optional = true)] protected IAudioProvider audioProvider;

        protected override void OnEnable()
        {
            if (justOneTime && soundPlayed) return;
            audioProvider?.Play3DSoundAtTransform(soundName, Transform);
            soundPlayed = true;
        }

        protected override void OnDisable() => audioProvider?.StopAll3DSoundOfTransform(Transform);
    }

    /// <summary>
    /// Plays a 3D sound at the trigger's own position when a collider with the exact tag enters; it
    /// repeats on each entry.
    /// </summary>
    public class PlaySoundOnTriggerEnter : Component
    {
        public string otherTag = "";
        public string audioName = "";
        [Inject(Optional = true)] protected IAudioProvider audioProvider;

        protected override void OnTriggerEnter(Collider other)
        {
            if (other?.SceneObject == null || !string.Equals(other.SceneObject.Tag, otherTag, StringComparison.Ordinal)) return;
            audioProvider?.Play3DSoundAtTransform(audioName, Transform);
        }
    }

    /// <summary>
    /// Shows a localised message when a collider with the exact tag enters. Inject supplies the
    /// view, and without one the trigger stays silent.
    /// </summary>
    public class ShowTextOnTriggerEnter : Component
    {
        public string tagToDetect = "";
        public string messageText = "";
        protected IGameMessageView gameMessageView;
        protected ILocalizationService localizationService;

        public void Inject(ICanvasRoot canvasRoot = null, ILocalizationService loc = null)
        {
            gameMessageView = canvasRoot?.GameMessageView;
            localizationService = loc;
        }

        protected override void OnTriggerEnter(Collider other)
        {
            if (other?.SceneObject == null || !string.Equals(other.SceneObject.Tag, tagToDetect, StringComparison.Ordinal)) return;
            if (gameMessageView == null) return;
            // Without a localization service, or when it returns null, the raw message text is
            // shown.
            var text = localizationService?.GetLocalizedText(messageText ?? "") ?? messageText;
            Engine?.Tasks.Forget(gameMessageView.ShowMessage(text, CancellationToken.None, default), "Trigger message");
        }
    }

    /// <summary>Pushes and spins listed objects whenever a tagged collider walks in.</summary>
    public class ThrowObjectsOnTriggerEnter : Component
    {
        [Serializable]
        public class ObjectTransformToMove
        {
            public SceneObject objectToMove;
            public Vector3 force;
        }

        public string otherTag = "";
        public List<ObjectTransformToMove> objectsToThrow = new();

        protected override void OnTriggerEnter(Collider other)
        {
            if (other?.SceneObject == null || !string.Equals(other.SceneObject.Tag, otherTag, StringComparison.Ordinal)) return;
            foreach (var entry in objectsToThrow ?? new List<ObjectTransformToMove>())
            {
                var o = entry?.objectToMove;
                if (o == null) continue;
                var rb = o.GetComponent<Rigidbody>();
                if (rb != null)
                {
                    // A kinematic body ignores forces, so this has to come before AddForce. It is
                    // not set back afterwards.
                    rb.isKinematic = false;
                    rb.AddForce(entry.force, ForceMode.Force);
                }
                var random = Engine.Random;
                // One random angle per axis. The rotation is applied to objects without a
                // Rigidbody too; they spin without being pushed.
                var angles = new Vector3(random.Range(0, 180), random.Range(0, 180), random.Range(0, 180));
                o.Transform.DoLocalRotate(angles, 2f);
            }
        }
    }
}

namespace Ostrevan.Game.Player
{
    /// <summary>
    /// Switches an object on when the player enters. If it is already active, it is switched off
    /// only with unactiveIfActive set, so that flag turns the trigger into a toggle.
    /// </summary>
    public class ActiveObjectOnPlayerTriggerEnter : Component
    {
        public SceneObject objectToActive;
        public bool unactiveIfActive;

        protected override void OnTriggerEnter(Collider other)
        {
            // Searching the parents lets a collider on a child of the player, such as a limb,
            // count as the player.
            if (objectToActive == null || other?.SceneObject?.GetComponentInParent<IPlayer>(true) == null) return;
            if (!objectToActive.ActiveInHierarchy) objectToActive.SetActive(true);
            else if (unactiveIfActive) objectToActive.SetActive(false);
        }
    }

    /// <summary>
    /// Starts a named cutscene each time the player enters. The manager is looked up on entry, so
    /// it need not exist when this component starts.
    /// </summary>
    public class PlayCutsceneOnPlayerTriggerEnter : Component
    {
        public string cutsceneName = "";

        protected override void OnTriggerEnter(Collider other)
        {
            if (other?.SceneObject?.GetComponentInParent<IPlayer>(true) == null) return;
            var manager = FindObjectOfType<ICutsceneManager>(true);
            if (manager == null)
            {
                Engine?.Log.Warning($"PlayCutsceneOnPlayerTriggerEnter on '{SceneObject?.Name}': no cutscene manager in the scene");
                return;
            }
            Engine?.Tasks.Forget(manager.PlayCutscene(cutsceneName ?? "", 0f, false, CancellationToken.None), "Trigger cutscene");
        }
    }
}
