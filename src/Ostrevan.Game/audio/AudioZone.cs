using Ostrevan.Engine.Scene;

namespace Ostrevan.Audio
{
    public interface IAudioZone
    {
        string AmbientSound { get; }
    }

    /// <summary>The ambient sound of a zone; sits on the zone's trigger volume.</summary>
    public class AudioZone : Component, IAudioZone
    {
        public string ambientSound;

        public string AmbientSound => ambientSound;
    }

    public record AudioZoneStatus(IAudioZone zone);
}
