/*
 * Starts each non-null door's Interact together with the base response and stays busy until all of
 * them have ended; a request arriving meanwhile returns at once.
 */
namespace Ostrevan.Game.Interaction;

/// <summary>Several doors driven as one: each leaf applies its own use flag, conditions, motion and noise.</summary>
public class InteractableDoubleDoorBasic : Interactable
{
    public List<InteractableOpenClose> doors = new();
    [NonSerialized] bool moving;

    protected override async Task ItemResponseToInteraction(CancellationToken cancellationToken)
    {
        if (moving) return;
        moving = true;
        try
        {
            var tasks = new List<Task>();
            foreach (var door in doors)
                if (door != null) tasks.Add(door.Interact(cancellationToken));
            tasks.Add(base.ItemResponseToInteraction(cancellationToken));
            await Task.WhenAll(tasks);
        }
        finally
        {
            moving = false;
        }
    }

    public void SetClosed()
    {
        // Passing true also puts each leaf into its closed pose at once; null entries are skipped.
        foreach (var door in doors) door?.SetClosed(true);
    }
}
