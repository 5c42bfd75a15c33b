/*
 * Starts, changes, fades and stops playlists on the audio system's music player, and raises events
 * when music is played or stopped. The player is looked up on each call, and without one the
 * playback steps are skipped. Advertisement start and close events pause and resume that same
 * player.
 */
using Ostrevan.Engine.Audio;
using Ostrevan.Engine.Scene;
using Ostrevan.Monetization.Ads;

namespace Ostrevan.Audio
{
    /// <summary>The music: playlists on the engine's first playlist player, paused while an advertisement shows.</summary>
    public class PlaylistMusicController : Component, IMusicController
    {
        IAdsService ads;

        bool subscribedToAds;

        public event Action OnStopMusic;
        public event Action OnPlayMusic;

        public void Inject(IAdsService ads = null) => this.ads = ads;

        PlaylistPlayer Player => AudioSystem.Of(Engine)?.Music;

        protected override void OnEnable()
        {
            // Enabling may happen more than once, and the flag keeps each handler attached a
            // single time. With no ads service yet the flag stays false, so a later enable after
            // Inject can still subscribe.
            if (subscribedToAds || ads == null) return;
            subscribedToAds = true;
            ads.OnAdStarted += PauseForAd;
            ads.OnAdClosed += ResumeAfterAd;
        }

        public void PlayMusic(string musicName)
        {
            var player = Player;
            if (player != null)
            {
                player.Play(musicName);
                // StopMusic left the volume at 0: without this the menu is silent from the second visit on.
                player.Volume = 1f;
            }
            // Raised even when there is no player, so listeners learn of the request and not of
            // actual playback.
            OnPlayMusic?.Invoke();
        }

        public void ChangeMusic(string musicName)
        {
            var player = Player;
            var playlist = AudioSystem.Of(Engine)?.GetPlaylist(musicName);
            if (player == null || playlist == null)
            {
                player?.Play(musicName); // logs the unknown name once
                return;
            }
            // Unlike PlayMusic, this leaves the volume as it is and raises no event.
            player.Play(playlist, restart: true);
        }

        public void FadeCurrentMusic(float vol, float fadeTime) => Player?.FadeVolume(vol, fadeTime);

        public void StopMusic()
        {
            var player = Player;
            if (player != null)
            {
                player.Stop();
                player.Volume = 0f;
            }
            OnStopMusic?.Invoke();
        }

        void PauseForAd() => Player?.Pause();
        void ResumeAfterAd() => Player?.Resume();
    }
}
