/*
 * Turns animation event calls into sounds through the injected provider, either at this object's
 * position or flat, and stays silent while playSound is off or no provider is set.
 */
using Ostrevan.Engine.Scene;

namespace Ostrevan.Audio
{
    /// <summary>Plays sounds named by animation events, when switched on.</summary>
    public class SoundEventsReceiver : Component
    {
        public bool playSound;
        IAudioProvider audioProvider;
        public string stepSound;
        public bool playIn3D = true;

        public void Inject(IAudioProvider audioProvider = null) => this.audioProvider = audioProvider;

        public void PlaySound(string soundName)
        {
            if (!playSound || audioProvider == null) return;
            if (playIn3D) audioProvider.Play3DSoundAtTransform(soundName, Transform, 1f, 1f, 0f);
            else audioProvider.PlaySound(soundName, 1f, 1f, 0f);
        }

        public void OnStep()
        {
            // Steps play at the transform whatever playIn3D says; that switch only steers
            // PlaySound.
            if (!playSound || audioProvider == null) return;
            audioProvider.Play3DSoundAtTransform(stepSound, Transform, 1f, 1f, 0f);
        }
    }
}
