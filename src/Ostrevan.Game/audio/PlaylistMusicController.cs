// Filled in with its own module.
namespace Ostrevan.Audio
{
    public class PlaylistMusicController : Ostrevan.Engine.Scene.Component, Ostrevan.Audio.IMusicController
    {
#pragma warning disable CS0067
        public event System.Action OnStopMusic;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action OnPlayMusic;
#pragma warning restore CS0067
        public void PlayMusic(string musicName) { }
        public void ChangeMusic(string musicName) { }
        public void FadeCurrentMusic(float vol, float fadeTime) { }
        public void StopMusic() { }
    }
}
