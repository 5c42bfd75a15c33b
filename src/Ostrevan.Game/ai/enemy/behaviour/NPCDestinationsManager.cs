using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Interaction;

namespace Ostrevan.Game.IA.Enemy.Behaviour;

/// <summary>A destination and the story events that, once all achieved, move the character past it.</summary>
[Serializable]
public class DestinationCheckableEvents
{
    public Transform destination;
    public List<string> events = new();
}

/// <summary>
/// Chooses a friendly character's next destination from designer lists of checkable events, so it follows the
/// story: it goes to the destination of the last entry of the leading run of fully achieved entries (the first
/// destination while the first entry is incomplete). Only the current destination's object is shown.
/// </summary>
public class NPCDestinationsManager : Component
{
    public List<DestinationCheckableEvents> destinationsWithEventsToCheck = new();

    [Inject(Optional = true)] ICheckableEventsProvider checkableEventsProvider;

    IDestinationSettable npcDestinationSettable;
    // One subscription per event name, however many entries list it.
    readonly List<ICheckableSimpleEvent> watched = new();
    bool started;
    bool choosing;

    public Transform CurrentDestination { get; private set; }

    public void InjectEvents(ICheckableEventsProvider provider) => checkableEventsProvider = provider;

    protected override void Start()
    {
        if (started) return;
        started = true;
        npcDestinationSettable = GetComponent<IDestinationSettable>();
        if (npcDestinationSettable == null) Engine?.Log.Warning($"NPCDestinationsManager on '{SceneObject?.Path}': no character to send anywhere.");
        if (checkableEventsProvider == null) Engine?.Log.Warning($"NPCDestinationsManager on '{SceneObject?.Path}': no checkable events; the character keeps its first destination.");
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in Entries())
        {
            if (entry.events != null && checkableEventsProvider != null)
                foreach (var name in entry.events)
                {
                    if (string.IsNullOrEmpty(name) || !names.Add(name)) continue;
                    var e = checkableEventsProvider.GetCheckableEvent(name);
                    if (e == null) continue;
                    e.OnAchieve += ChooseNextDestination;
                    watched.Add(e);
                }
            Show(entry.destination, false);
        }
        // The story may already be under way (events achieved before the character woke).
        ChooseNextDestination();
    }

    protected override void OnDestroy()
    {
        foreach (var e in watched) e.OnAchieve -= ChooseNextDestination;
        watched.Clear();
    }

    IEnumerable<DestinationCheckableEvents> Entries()
    {
        if (destinationsWithEventsToCheck == null) yield break;
        foreach (var entry in destinationsWithEventsToCheck)
            if (entry != null) yield return entry;
    }

    static void Show(Transform t, bool on)
    {
        if (t != null && !t.SceneObject.IsDestroyed) t.SceneObject.SetActive(on);
    }

    bool Achieved(string name) => string.IsNullOrEmpty(name) || (checkableEventsProvider?.GetCheckableEvent(name)?.Achieved ?? false);

    public void ChooseNextDestination()
    {
        // Failing the events below at the end of a round must not start another choice inside this one.
        if (choosing) return;
        choosing = true;
        try
        {
            var entries = Entries().ToList();
            if (entries.Count == 0) return;
            var candidate = entries[0].destination;
            foreach (var entry in entries)
            {
                Show(entry.destination, false);
                bool complete = true;
                if (entry.events != null)
                    foreach (var name in entry.events)
                        if (!Achieved(name)) { complete = false; break; }
                if (!complete)
                {
                    Send(candidate);
                    return;
                }
                candidate = entry.destination;
            }
            Send(entries[^1].destination);
            // Every entry done: the round starts again.
            if (checkableEventsProvider != null)
                foreach (var entry in entries)
                    if (entry.events != null)
                        foreach (var name in entry.events)
                            if (!string.IsNullOrEmpty(name)) checkableEventsProvider.GetCheckableEvent(name)?.Fail();
        }
        finally { choosing = false; }
    }

    void Send(Transform destination)
    {
        Show(destination, true);
        CurrentDestination = destination;
        if (destination != null) npcDestinationSettable?.SetNextDestination(destination);
    }
}
