using Ostrevan.Game.IA;
using Ostrevan.Utils;

namespace Ostrevan.Audio;

// Filled in with its own module.
/// <summary>Cross-fades the ambient sound as the player walks between zones. Made by the game controller.</summary>
public class AudioZonesController : IAudioZonesController
{
    readonly ITimeAdapter timeAdapter;

    public AudioZonesController(ITimeAdapter timeAdapter)
    {
        this.timeAdapter = timeAdapter;
    }

    public void Init(IAudioProvider audioProvider) { }
    public void OnStartGame(IZoneDetector zoneDetector) { }
}
