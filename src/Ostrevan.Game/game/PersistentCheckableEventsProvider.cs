using Ostrevan.Game.Interaction;

namespace Ostrevan.CheckableEvents
{
    /// <summary>The second registry, with its own events; nothing resets it, so its flags outlive every run.</summary>
    public class PersistentCheckableEventsProvider : CheckableEventsProvider, IPersistentCheckableEventsProvider
    {
    }
}
