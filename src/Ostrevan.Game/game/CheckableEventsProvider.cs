using EngineCore = Ostrevan.Engine.Engine;

namespace Ostrevan.Game.Interaction
{
    /// <summary>
    /// Hands out one shared event per name (ordinal, case-sensitive; "" is a name like any other),
    /// creating it on first request. <see cref="Reset"/> forgets every event: whoever still holds one keeps
    /// its state and subscribers, and the next request of that name creates a new one.
    /// </summary>
    public class CheckableEventsProvider : ICheckableEventsProvider
    {
        protected readonly List<CheckableEvent> checkableEvents = new();

        // Part of the contract; nothing raises or hears it.
#pragma warning disable CS0067
        public event Action<string> OnAddCheckableEvent;
#pragma warning restore CS0067

        public int Count => checkableEvents.Count;

        public ICheckableSimpleEvent GetCheckableEvent(string name)
        {
            if (name == null)
            {
                EngineCore.Current?.Log.Warning("Checkable events: an event was asked for without a name; the empty name is used.");
                name = "";
            }
            foreach (var e in checkableEvents)
                if (string.Equals(e.Name, name, StringComparison.Ordinal)) return e;
            var created = new CheckableEvent(name);
            checkableEvents.Add(created);
            return created;
        }

        public void Reset()
        {
            EngineCore.Current?.Log.Info("Reset checkable events");
            checkableEvents.Clear();
        }
    }
}
