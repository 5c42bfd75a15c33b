/*
 * Plays a flat sound by finding the child object that bears the sound's name and starting its
 * AudioSource, then hands the voice back in an AudioItemResult. PlaySound is the one member that
 * starts anything. The rest of the interface falls into two groups: calls that return quietly
 * without effect, and calls that throw NotSupportedException. A caller written against
 * IAudioProvider must know which group it hits, since StopSound returns while StopAll throws.
 */
using System.Numerics;
using Ostrevan.Engine.Audio;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Audio
{
    /// <summary>The answer of <see cref="AudioProvider"/>: the voice its child's source started.</summary>
    public class AudioItemResult : IAudioResult
    {
        public SoundHandle source;

        public AudioItemResult(SoundHandle source) => this.source = source;

        /// <summary>
        /// Constant, because a result is made only after a source was told to play; a sound that
        /// could not be found is answered by null instead.
        /// </summary>
        public bool IsPlayed => true;
        public bool IsScheduled => true;
        public SoundHandle Source { get => source; set => source = value; }
    }

    /// <summary>
    /// A bare sound service whose sounds are child objects with an <see cref="AudioSource"/>, named like the
    /// sound. It plays flat sounds only; the game binds <see cref="GroupedAudioProvider"/> instead.
    /// </summary>
    public class AudioProvider : Component, IAudioProvider
    {
        public IAudioResult PlaySound(string soundName, float vol = 1f, float pitch = 1f, float delay = 0f)
        {
            if (string.IsNullOrEmpty(soundName)) return null;
            var child = Transform.Find(soundName);
            // The null-conditional covers the whole chain, so a missing child and a child without
            // an AudioSource both end as a null source and share the check below.
            var source = child?.SceneObject.GetComponent<AudioSource>();
            if (source == null) return null;
            return new AudioItemResult(source.Play());
        }

        public IAudioResult Play3DSoundAtTransform(string soundName, Transform t, float vol = 1f, float pitch = 1f, float delay = 0f)
            => throw new NotSupportedException("AudioProvider plays no 3D sound");

        public IAudioResult Play3DSoundFollowingTransform(string soundName, Transform t, float vol = 1f, float pitch = 1f, float delay = 0f)
            => throw new NotSupportedException("AudioProvider plays no 3D sound");

        /// <summary>
        /// Answers null without looking at its arguments, so it can be called for a sound that was
        /// never started.
        /// </summary>
        public IAudioResult Stop3DSoundOfTransform(string soundName, Transform t) => null;

        public IAudioResult Play3DSoundAtPosition(string soundName, Vector3 pos, float vol = 1f, float pitch = 1f, float delay = 0f)
            => throw new NotSupportedException("AudioProvider plays no 3D sound");

        /// <summary>
        /// Pausing and unpausing are accepted and change nothing, so a paired call from game code
        /// gets through here without an exception.
        /// </summary>
        public void PauseEverything() { }
        public void UnpauseEverything() { }
        public void StopAll() => throw new NotSupportedException("AudioProvider cannot stop every sound");
        public void StopSound(string sound) { }
        public void StopAll3DSoundOfTransform(Transform t) { }
        public void SetNormalPostEffects() => throw new NotSupportedException("AudioProvider has no mixer snapshots");
        public void SetHiddenPostEffects() => throw new NotSupportedException("AudioProvider has no mixer snapshots");
        public void SetPausedPostEffects() => throw new NotSupportedException("AudioProvider has no mixer snapshots");
        public void SetNoPausedPostEffects() => throw new NotSupportedException("AudioProvider has no mixer snapshots");
        public void MuteMusic() => throw new NotSupportedException("AudioProvider has no music");
        public void UnMuteMusic() => throw new NotSupportedException("AudioProvider has no music");
        public void MuteSound() => throw new NotSupportedException("AudioProvider has no buses");
        public void UnMuteSound() => throw new NotSupportedException("AudioProvider has no buses");
    }
}
