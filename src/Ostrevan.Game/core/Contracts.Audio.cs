// Contracts of the sound service, the music playlists and the ambient zones.
using System.Numerics;
using Ostrevan.Engine.Audio;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA;

namespace Ostrevan.Audio
{
    /// <summary>The answer of a play operation; callers only test it against null.</summary>
    public interface IAudioResult
    {
        bool IsPlayed { get; }
        bool IsScheduled { get; }
        /// <summary>The voice that plays the sound.</summary>
        SoundHandle Source { get; }
    }

    /// <summary>
    /// Every sound of the game, addressed by sound-group name. An empty or unknown name plays nothing
    /// and answers null. Volume is a fraction, pitch a multiplier, delay in seconds.
    /// </summary>
    public interface IAudioProvider
    {
        IAudioResult PlaySound(string soundName, float vol = 1f, float pitch = 1f, float delay = 0f);
        IAudioResult Play3DSoundAtTransform(string soundName, Transform t, float vol = 1f, float pitch = 1f, float delay = 0f);
        IAudioResult Play3DSoundFollowingTransform(string soundName, Transform t, float vol = 1f, float pitch = 1f, float delay = 0f);
        IAudioResult Stop3DSoundOfTransform(string soundName, Transform t);
        IAudioResult Play3DSoundAtPosition(string soundName, Vector3 pos, float vol = 1f, float pitch = 1f, float delay = 0f);
        void PauseEverything();
        void UnpauseEverything();
        void StopAll();
        void StopSound(string sound);
        void StopAll3DSoundOfTransform(Transform t);
        void SetNormalPostEffects();
        void SetHiddenPostEffects();
        void SetPausedPostEffects();
        void SetNoPausedPostEffects();
        void MuteMusic();
        void UnMuteMusic();
        void MuteSound();
        void UnMuteSound();
    }

    public interface IMusicController
    {
        void PlayMusic(string musicName);
        void ChangeMusic(string musicName);
        /// <summary>Fades the playlist volume to <paramref name="vol"/> over <paramref name="fadeTime"/> seconds.</summary>
        void FadeCurrentMusic(float vol, float fadeTime);
        void StopMusic();
        event Action OnStopMusic;
        event Action OnPlayMusic;
    }

    public interface IAudioZonesController
    {
        void Init(IAudioProvider audioProvider);
        /// <summary>Lists the scene's ambient zones and follows the player's zone detector.</summary>
        void OnStartGame(IZoneDetector zoneDetector);
    }
}
