// Filled in with its own module.
namespace Ostrevan.Audio
{
    public class GroupedAudioProvider : Ostrevan.Engine.Scene.Component, Ostrevan.Audio.IAudioProvider
    {
        public Ostrevan.Audio.IAudioResult PlaySound(string soundName, float vol, float pitch, float delay) => default(Ostrevan.Audio.IAudioResult);
        public Ostrevan.Audio.IAudioResult Play3DSoundAtTransform(string soundName, Ostrevan.Engine.Scene.Transform t, float vol, float pitch, float delay) => default(Ostrevan.Audio.IAudioResult);
        public Ostrevan.Audio.IAudioResult Play3DSoundFollowingTransform(string soundName, Ostrevan.Engine.Scene.Transform t, float vol, float pitch, float delay) => default(Ostrevan.Audio.IAudioResult);
        public Ostrevan.Audio.IAudioResult Stop3DSoundOfTransform(string soundName, Ostrevan.Engine.Scene.Transform t) => default(Ostrevan.Audio.IAudioResult);
        public Ostrevan.Audio.IAudioResult Play3DSoundAtPosition(string soundName, System.Numerics.Vector3 pos, float vol, float pitch, float delay) => default(Ostrevan.Audio.IAudioResult);
        public void PauseEverything() { }
        public void UnpauseEverything() { }
        public void StopAll() { }
        public void StopSound(string sound) { }
        public void StopAll3DSoundOfTransform(Ostrevan.Engine.Scene.Transform t) { }
        public void SetNormalPostEffects() { }
        public void SetHiddenPostEffects() { }
        public void SetPausedPostEffects() { }
        public void SetNoPausedPostEffects() { }
        public void MuteMusic() { }
        public void UnMuteMusic() { }
        public void MuteSound() { }
        public void UnMuteSound() { }
    }
}
