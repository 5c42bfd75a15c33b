using Ostrevan.Audio;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Game
{
    /// <summary>Plays a named sound where this object stands (bound calls from buttons and scene events).</summary>
    public class SoundPlayer : Component
    {
        IAudioProvider audioProvider;

        public void Inject(IAudioProvider audioProvider = null) => this.audioProvider = audioProvider;

        public void PlaySound(string audioName) => audioProvider?.Play3DSoundAtTransform(audioName, Transform, 1f, 1f, 0f);
    }
}
