using System.Numerics;
using Ostrevan.Engine.Audio;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Audio
{
    /// <summary>What a play through <see cref="GroupedAudioProvider"/> answers: the voice and its group.</summary>
    public class GroupedAudioItemResult : IAudioResult
    {
        public GroupedAudioItemResult(SoundHandle voice, string soundName)
        {
            Source = voice;
            SoundName = soundName;
        }

        public bool IsPlayed => true;
        public bool IsScheduled => true;
        public SoundHandle Source { get; internal set; }
        public string SoundName { get; }
    }

    /// <summary>
    /// The game's one sound service: a thin layer over the engine's <see cref="AudioSystem"/>, which owns the
    /// sound groups, buses, playlists and snapshots (content/audio). Names that play nothing answer null.
    /// </summary>
    public class GroupedAudioProvider : Component, IAudioProvider
    {
        public const float PostEffectsSeconds = 0.2f;
        static readonly string[] SoundBuses = { AudioSystem.ThreeDBus, AudioSystem.TwoDBus, AudioSystem.AmbientBus };

        // Mixer snapshots by name (content/audio/mixer.json).
        public string normalPostEffects = "Normal";
        public string hiddenPostEffects = "Hidden";
        public string noPausedPostEffects = "NotPaused";
        public string pausedPostEffects = "Paused";

        AudioSystem audio;

        AudioSystem Audio
        {
            get
            {
                if (audio == null)
                {
                    audio = AudioSystem.Of(Engine);
                    if (audio == null) Engine?.Log.Warning("GroupedAudioProvider: no audio module is installed; sounds play nothing.");
                }
                return audio;
            }
        }

        protected override void Awake()
        {
            // A root object, so it is not unloaded with the parent it was made under.
            if (Transform?.Parent != null) Transform.SetParent(null, true);
        }

        // The player's steps play flat many times a second and nobody keeps their result: each sound answers with
        // one reused result that names its latest voice (a caller that keeps one copies it), so a step allocates nothing.
        readonly Dictionary<string, GroupedAudioItemResult> flatResults = new(StringComparer.Ordinal);

        public IAudioResult PlaySound(string soundName, float vol = 1f, float pitch = 1f, float delay = 0f)
        {
            var voice = string.IsNullOrEmpty(soundName) ? default : Audio?.Play(soundName, vol, pitch, delay) ?? default;
            if (!voice.IsValid) return null;
            if (!flatResults.TryGetValue(soundName, out var result)) flatResults[soundName] = result = new GroupedAudioItemResult(voice, soundName);
            result.Source = voice;
            return result;
        }

        // Steps, breaths and clip sounds play at a character many times a second and nobody keeps their result:
        // each sound on each object answers with one reused result that names its latest voice, so a step
        // allocates nothing. Bounded, so objects of past runs do not pile up.
        const int MaxResultsAtTransforms = 512;
        // Room made up front: it grew by resizes all through the first minutes, as characters met new sounds.
        readonly Dictionary<(Transform, string), GroupedAudioItemResult> resultsAtTransforms = new(MaxResultsAtTransforms);

        public IAudioResult Play3DSoundAtTransform(string soundName, Transform t, float vol = 1f, float pitch = 1f, float delay = 0f)
        {
            var voice = string.IsNullOrEmpty(soundName) ? default : Audio?.PlayAt(soundName, t, vol, pitch, delay) ?? default;
            if (!voice.IsValid || t == null) return Result(soundName, voice);
            if (!resultsAtTransforms.TryGetValue((t, soundName), out var result))
            {
                if (resultsAtTransforms.Count >= MaxResultsAtTransforms) resultsAtTransforms.Clear();
                resultsAtTransforms[(t, soundName)] = result = new GroupedAudioItemResult(voice, soundName);
            }
            result.Source = voice;
            return result;
        }

        public IAudioResult Play3DSoundFollowingTransform(string soundName, Transform t, float vol = 1f, float pitch = 1f, float delay = 0f)
            => Result(soundName, string.IsNullOrEmpty(soundName) ? default : Audio?.PlayFollowing(soundName, t, vol, pitch, delay) ?? default);

        public IAudioResult Stop3DSoundOfTransform(string soundName, Transform t)
        {
            Audio?.StopGroupOn(soundName, t);
            return null;
        }

        public IAudioResult Play3DSoundAtPosition(string soundName, Vector3 pos, float vol = 1f, float pitch = 1f, float delay = 0f)
            => Result(soundName, string.IsNullOrEmpty(soundName) ? default : Audio?.PlayAt(soundName, pos, vol, pitch, delay) ?? default);

        public void PauseEverything()
        {
            SetPausedPostEffects();
            Audio?.PauseAll();
        }

        public void UnpauseEverything()
        {
            SetNoPausedPostEffects();
            Audio?.UnpauseAll();
        }

        public void StopAll() => Audio?.StopAll(includeMusic: true);
        public void StopSound(string sound) => Audio?.StopGroup(sound);
        public void StopAll3DSoundOfTransform(Transform t) => Audio?.StopAllOn(t);

        public void SetNormalPostEffects() => Transition(normalPostEffects);
        public void SetHiddenPostEffects() => Transition(hiddenPostEffects);
        public void SetPausedPostEffects() => Transition(pausedPostEffects);
        public void SetNoPausedPostEffects() => Transition(noPausedPostEffects);

        public void MuteMusic() => SetMusicMuted(true);
        public void UnMuteMusic() => SetMusicMuted(false);

        public void MuteSound()
        {
            var a = Audio;
            if (a == null) return;
            foreach (var bus in SoundBuses) a.SetBusMuted(bus, true);
        }

        public void UnMuteSound()
        {
            var a = Audio;
            if (a == null) return;
            foreach (var bus in SoundBuses)
                if (a.IsBusMuted(bus)) a.SetBusMuted(bus, false);
        }

        void SetMusicMuted(bool muted)
        {
            var a = Audio;
            if (a == null) return;
            foreach (var player in a.Players) player.Muted = muted;
        }

        void Transition(string snapshot) => Audio?.TransitionTo(snapshot, PostEffectsSeconds);

        static IAudioResult Result(string soundName, SoundHandle voice) => voice.IsValid ? new GroupedAudioItemResult(voice, soundName) : null;
    }
}
