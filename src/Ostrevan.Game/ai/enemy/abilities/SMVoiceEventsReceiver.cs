/*
 * Turns events from the behaviour components on the same object into sounds, most of them left to
 * a random draw so that the character is not heard at every event. Start finds the components and
 * subscribes, skipping those that are absent, and OnDestroy removes the same handlers. Two pieces
 * of state last between events: whether the sighting handler is attached, and the sleeping flag
 * that keeps the SleepTalk loop running.
 */
using Ostrevan.Audio;
using Ostrevan.Utils;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy.Behaviour;

namespace Ostrevan.Game.IA.Enemy.Abilities;

/// <summary>
/// SM's lines, in answer to its sight, search, patrol and rest. It reacts to one sighting and then not again
/// until its search reports a new target position.
/// </summary>
public class SMVoiceEventsReceiver : Component, IVoiceEventsReceiver
{
    public const string HurtVoice = "SMVoiceHurt";
    public const string SeeStinger = "TenseHit";

    public string[] hearNoiseVoice = Array.Empty<string>();
    public string[] lostPlayerVoice = Array.Empty<string>();
    public string[] singVoices = Array.Empty<string>();
    public string[] speakVoices = Array.Empty<string>();
    public string[] sleepVoices = Array.Empty<string>();

    [Inject(Optional = true)] IAudioProvider audioService;
    [Inject(Optional = true)] ITimeAdapter timeAdapter;

    IEnemySeeTarget enemySeeTarget;
    IEnemyLookForPlayerBehaviour enemyLookForPlayerBehaviour;
    IEnemyPatrolBehaviour enemyPatrolBehaviour;
    IEnemyRestBehaviour enemyRestBehaviour;
    IEnemyFollowPlayerBehaviour followPlayer;
    bool sleeping;
    bool subscribed;
    // Made once: each sighting takes it off and each search puts it back.
    readonly Action onSeePlayer;

    /// <summary>
    /// One delegate is stored and used for adding and removing alike, so the repeated detaching and
    /// attaching needs no new delegate.
    /// </summary>
    public SMVoiceEventsReceiver() => onSeePlayer = OnSeePlayer;

    public bool Sleeping => sleeping;

    /// <summary>For rigs that build the character without the container.</summary>
    public void InjectVoices(IAudioProvider audioService, ITimeAdapter timeAdapter)
    {
        this.audioService = audioService;
        this.timeAdapter = timeAdapter;
    }

    protected override void Start()
    {
        if (subscribed) return;
        subscribed = true;
        enemySeeTarget = GetComponent<IEnemySeeTarget>();
        enemyLookForPlayerBehaviour = GetComponent<IEnemyLookForPlayerBehaviour>();
        enemyPatrolBehaviour = GetComponent<IEnemyPatrolBehaviour>();
        enemyRestBehaviour = GetComponent<IEnemyRestBehaviour>();
        followPlayer = GetComponent<IEnemyFollowPlayerBehaviour>();
        if (enemySeeTarget != null) enemySeeTarget.OnTargetSeen += onSeePlayer;
        if (enemyLookForPlayerBehaviour != null) enemyLookForPlayerBehaviour.OnTargetNewPositionFound += OnArriveToLastSeenPlayerPosition;
        if (enemyPatrolBehaviour != null)
        {
            enemyPatrolBehaviour.OnPatrolHearNoise += OnHearNoise;
            enemyPatrolBehaviour.OnBeginPatrol += OnStartPatrol;
        }
        if (enemyRestBehaviour != null)
        {
            enemyRestBehaviour.OnCloseEyes += OnBeginSleep;
            enemyRestBehaviour.OnStopSleeping += OnStopSleep;
        }
    }

    protected override void OnDestroy()
    {
        // Cleared ahead of the early return, so that a sleep loop waiting at this moment ends even
        // if Start never ran.
        sleeping = false;
        if (!subscribed) return;
        if (enemySeeTarget != null) enemySeeTarget.OnTargetSeen -= onSeePlayer;
        if (enemyLookForPlayerBehaviour != null) enemyLookForPlayerBehaviour.OnTargetNewPositionFound -= OnArriveToLastSeenPlayerPosition;
        if (enemyPatrolBehaviour != null)
        {
            enemyPatrolBehaviour.OnPatrolHearNoise -= OnHearNoise;
            enemyPatrolBehaviour.OnBeginPatrol -= OnStartPatrol;
        }
        if (enemyRestBehaviour != null)
        {
            enemyRestBehaviour.OnCloseEyes -= OnBeginSleep;
            enemyRestBehaviour.OnStopSleeping -= OnStopSleep;
        }
    }

    public void StopVoices() => audioService?.StopAll3DSoundOfTransform(Transform);

    /// <summary>
    /// SMAnimator.GetBodyShot calls this directly, right after starting the hit clip; it involves
    /// no random draw.
    /// </summary>
    public void OnBeHurt() => audioService?.Play3DSoundAtTransform(HurtVoice, Transform);

    float Draw() => Engine.Random.Value;

    /// <summary>
    /// Plays one line picked at random from the array at the character's transform. The upper bound
    /// of the draw is exclusive, so three lines give index 0, 1 or 2. A null or empty array, or an
    /// empty name, means silence.
    /// </summary>
    void Say(string[] lines)
    {
        if (lines == null || lines.Length == 0) return;
        var line = lines[Engine.Random.Range(0, lines.Length)];
        if (!string.IsNullOrEmpty(line)) audioService?.Play3DSoundAtTransform(line, Transform);
    }

    /// <summary>
    /// Detaches itself first, so further sightings are ignored until
    /// OnArriveToLastSeenPlayerPosition attaches it again. Lines still playing are cut off even
    /// when the draw, which passes about 70 percent of the time, leaves the stinger out.
    /// </summary>
    public void OnSeePlayer()
    {
        if (enemySeeTarget != null) enemySeeTarget.OnTargetSeen -= onSeePlayer;
        StopVoices();
        if (Draw() > 0.3f) audioService?.PlaySound(SeeStinger);
    }

    public void OnArriveToLastSeenPlayerPosition(System.Numerics.Vector3 position)
    {
        if (enemySeeTarget != null)
        {
            // Listening again, once.
            enemySeeTarget.OnTargetSeen -= onSeePlayer;
            enemySeeTarget.OnTargetSeen += onSeePlayer;
        }
        if (Draw() > 0.7f) Say(lostPlayerVoice);
    }

    public void OnHearNoise(float distance)
    {
        // No remark on noises while the character is already following the player; without a
        // follow behaviour this check is passed over.
        if (followPlayer != null && followPlayer.FollowingPlayer) return;
        if (Draw() > 0.5f) Say(hearNoiseVoice);
    }

    public void OnStartPatrol()
    {
        // The second draw is made only when the first fails: about 20 percent speak, 30 percent of
        // the other 80 (24 percent) sing, and some 56 percent of patrols start in silence.
        if (Draw() > 0.8f) Say(speakVoices);
        else if (Draw() > 0.7f) Say(singVoices);
    }

    public void OnBeginSleep() => Engine.Tasks.Forget(SleepTalk(), "SM sleep talk");

    public void OnStopSleep()
    {
        // The flag is cleared so that SleepTalk finds it false after its current wait; StopVoices
        // silences a line that is already playing.
        sleeping = false;
        StopVoices();
    }

    async Task SleepTalk()
    {
        sleeping = true;
        // Waiting before the first line leaves the start of the sleep quiet for 7 to 20 seconds,
        // and each later line is followed by a newly drawn wait from the same range.
        await EnemyWaits.Delay(timeAdapter, Engine.Random.Range(7000, 20000));
        // Tested after every wait, since the character may have woken or been destroyed meanwhile.
        while (sleeping && !IsDestroyed)
        {
            Say(sleepVoices);
            await EnemyWaits.Delay(timeAdapter, Engine.Random.Range(7000, 20000));
        }
    }
}
