using Ostrevan.Engine.Scene;
using Ostrevan.Game.Scene;

#pragma warning disable CS0067 // raised once the module lands

namespace Ostrevan.Game.IA;

// Filled in with its own module.
/// <summary>Knows which zones its character stands in.</summary>
public class ZoneDetector : Component, IZoneDetector
{
    public ZoneTrigger PreviousZone => null;
    public ZoneTrigger CurrentZone => null;
    public event Action<ZoneTrigger, CancellationToken> OnEnterZone;
    public void ForceZone(ZoneTrigger zone) { }
}
