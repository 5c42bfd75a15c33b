using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Time;
using Ostrevan.Game.IA;
using Ostrevan.Game.Scene;
using Ostrevan.Utils;
using EngineCore = Ostrevan.Engine.Engine;

namespace Ostrevan.Audio;

/// <summary>Cross-fades the ambient sound as the player walks between zones. Made by the game controller.</summary>
public class AudioZonesController : IAudioZonesController
{
    public const float FadeSeconds = 0.5f;
    const int FadeMilliseconds = 500;

    List<AudioZoneStatus> zonesStatus = new();
    IAudioProvider audioProvider;
    GroupedAudioItemResult currentAmbientSound;
    readonly ITimeAdapter timeAdapter;

    IZoneDetector detector;
    readonly Action<ZoneTrigger, CancellationToken> onEnterZone;

    public AudioZonesController(ITimeAdapter timeAdapter)
    {
        this.timeAdapter = timeAdapter;
        onEnterZone = OnEnterZone;
    }

    EngineCore Engine => (audioProvider as Component)?.Engine ?? EngineCore.Current;

    /// <summary>The ambient playing now, or null.</summary>
    public GroupedAudioItemResult CurrentAmbientSound => CurrentAmbient;
    public IReadOnlyList<AudioZoneStatus> ZonesStatus => zonesStatus;

    // A voice that is gone (StopAll at the end of a life, a StopSound) is no longer the current ambient,
    // so entering a zone with that same sound starts it again.
    GroupedAudioItemResult CurrentAmbient
    {
        get
        {
            if (currentAmbientSound != null && !currentAmbientSound.Source.IsValid) currentAmbientSound = null;
            return currentAmbientSound;
        }
    }

    public void Init(IAudioProvider audioProvider) => this.audioProvider = audioProvider;

    public void OnStartGame(IZoneDetector zoneDetector)
    {
        zonesStatus = new List<AudioZoneStatus>();
        var engine = Engine;
        if (engine != null)
            foreach (var zone in engine.Scenes.FindObjectsOfType<AudioZone>())
                zonesStatus.Add(new AudioZoneStatus(zone));

        // One subscription at a time, also when a run hands the same detector again.
        if (detector != null) detector.OnEnterZone -= onEnterZone;
        detector = zoneDetector;
        if (detector == null)
        {
            engine?.Log.Warning("AudioZonesController: no zone detector; the ambient sound will not follow the player.");
            return;
        }
        detector.OnEnterZone += onEnterZone;
    }

    void OnEnterZone(ZoneTrigger zoneTrigger, CancellationToken token)
    {
        var entered = zoneTrigger?.GetComponent<AudioZone>();
        if (entered == null)
        {
            if (zoneTrigger != null) Engine?.Log.Warning($"AudioZonesController: the zone \"{zoneTrigger.Name}\" has no AudioZone; the ambient sound stays.");
            return;
        }
        var current = CurrentAmbient;
        if (current != null)
        {
            AudioZoneStatus status = null;
            foreach (var s in zonesStatus)
                if (s.zone != null && s.zone.AmbientSound == current.SoundName) { status = s; break; }
            if (status != null && status.zone.AmbientSound == entered.ambientSound) return;
        }
        var engine = Engine;
        // The game's own game-time delay is waited for with a reused wait: the player changes zone all through play.
        if (engine != null && (timeAdapter == null || timeAdapter is TimeAdapter))
        {
            try { BeginTransition(engine, entered.ambientSound); }
            catch (Exception e) { engine.Log.Exception(e, "AudioZonesController: the ambient transition failed"); }
            return;
        }
        var transition = TransitionTo(entered.ambientSound);
        if (engine != null) engine.Tasks.Forget(transition, "AudioZonesController: the ambient transition failed");
    }

    /// <summary>What <see cref="TransitionTo"/> does, with the old voice's stop on a wait reused from here.</summary>
    void BeginTransition(EngineCore engine, string nextSound)
    {
        var old = CurrentAmbient;
        // The handle, not the result: the result of the same sound is the one the next voice takes.
        var oldVoice = old?.Source ?? default;
        old?.Source.FadeTo(0f, FadeSeconds);
        currentAmbientSound = audioProvider?.PlaySound(nextSound, 1f, 1f, 0f) is GroupedAudioItemResult played
            ? OwnResult(played)
            : null;
        if (old == null) return;
        var stop = idleStops.Count > 0 ? idleStops.Pop() : new VoiceStop(this, engine);
        stop.Start(engine, oldVoice);
    }

    // The ambient's own result per sound: a voice of one sound is current at a time (a change to the same sound
    // keeps the voice), and the old one is stopped through its handle.
    readonly Dictionary<string, GroupedAudioItemResult> ownResults = new();

    GroupedAudioItemResult OwnResult(GroupedAudioItemResult played)
    {
        var key = played.SoundName ?? "";
        if (ownResults.TryGetValue(key, out var own)) own.Source = played.Source;
        else ownResults[key] = own = new GroupedAudioItemResult(played.Source, played.SoundName);
        return own;
    }

    // Stops of old voices still to come, each on a game-time wait armed again for the next change.
    readonly Stack<VoiceStop> idleStops = new(4);

    sealed class VoiceStop
    {
        readonly AudioZonesController owner;
        readonly GameSecondsWait wait;
        readonly Action ended;
        Engine.Audio.SoundHandle voice;

        public VoiceStop(AudioZonesController owner, EngineCore engine)
        {
            this.owner = owner;
            wait = new GameSecondsWait(engine.Time);
            ended = End;
        }

        public void Start(EngineCore engine, Engine.Audio.SoundHandle voice)
        {
            this.voice = voice;
            wait.Start(engine, FadeSeconds, CancellationToken.None, ended);
        }

        void End()
        {
            var v = voice;
            voice = default;
            owner.idleStops.Push(this);
            v.Stop();
        }
    }

    /// <summary>Fades the current ambient out while the next one starts; the old voice stops after 0.5 s of game time.</summary>
    public async Task TransitionTo(string nextSound)
    {
        var old = CurrentAmbient;
        old?.Source.FadeTo(0f, FadeSeconds);
        // The provider reuses its answer for the next play of the same sound: the ambient keeps a result of its own.
        currentAmbientSound = audioProvider?.PlaySound(nextSound, 1f, 1f, 0f) is GroupedAudioItemResult played
            ? new GroupedAudioItemResult(played.Source, played.SoundName)
            : null;
        if (timeAdapter != null) await timeAdapter.Delay(FadeMilliseconds);
        else await new WaitForTaskSeconds(FadeSeconds);
        old?.Source.Stop();
    }
}
