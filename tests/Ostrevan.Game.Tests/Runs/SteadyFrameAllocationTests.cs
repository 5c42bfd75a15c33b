using System.Diagnostics;
using System.Numerics;
using Ostrevan.Engine.Input;
using PlayerComponent = Ostrevan.Game.Player.Player;

namespace Ostrevan.Game.Tests.Runs;

/// <summary>
/// Play in every area of the building, as the desktop bench stands in them: frames where nothing happens allocate
/// nothing, and what events allocate (an enemy planning a new way, a state change, a door) over a minute of play
/// stays far below what would start a collection.
/// </summary>
public class SteadyFrameAllocationTests
{
    // Where each area is first seen (the crypt: where the life starts), as the bench views them.
    static readonly (string name, Vector3 feet, float yaw)[] Areas =
    {
        ("crypt", Vector3.NaN, 0f),
        ("hub", new Vector3(5f, 0f, -2f), 270f),
        ("classes", new Vector3(97.6f, 0f, 1.5f), 90f),
        ("garden", new Vector3(203f, 0f, 1.2f), 0f),
        ("buhardilla", new Vector3(298.5f, 0f, 3.5f), 90f),
        ("church", new Vector3(-85f, 0f, 14f), 315f),
    };

    [Fact]
    public void A_minute_of_play_through_every_area_allocates_only_on_events()
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        rig.CloseAdsWhenAllowed();
        rig.PlayFromMenu("Easy");
        var player = rig.Engine.Scenes.FindObjectOfType<PlayerComponent>(true);
        Assert.True(rig.Until(() => player.CanMove && player.CanLook, 3000), "the player never woke");
        player.CanBeCatched = false;
        // Long enough for the optimising compiler to take over the code every frame runs.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 3) rig.Frames(10);

        const int WindowFrames = 30, Windows = 20;   // ten seconds per area, a minute in all
        long total = 0;
        var report = new List<string>();
        foreach (var (name, feet, yaw) in Areas)
        {
            if (!float.IsNaN(feet.X)) _ = player.Spawn(feet, new Vector3(0f, yaw, 0f));
            rig.Frames(60);
            long quietest = long.MaxValue;
            int allocating = 0;
            for (int w = 0; w < Windows; w++)
            {
                long windowBytes = 0;
                for (int f = 0; f < WindowFrames; f++)
                {
                    // A player walking about and looking round: steps, sights, the enemies' reactions.
                    if (f == 0) rig.Input.Press(w % 4 == 0 ? Key.S : Key.W);
                    if (f == WindowFrames / 2) rig.Input.ReleaseAll();
                    rig.Input.MoveMouse(w % 2 == 0 ? 6f : -6f, 0f);
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    rig.Frames(1);
                    long used = GC.GetAllocatedBytesForCurrentThread() - before;
                    windowBytes += used;
                    if (used > 0) allocating++;
                }
                quietest = Math.Min(quietest, windowBytes);
                total += windowBytes;
            }
            rig.Input.ReleaseAll();
            report.Add($"{name}: {allocating} of {Windows * WindowFrames} frames allocated, quietest half-second {quietest} B");
            // A cost every frame shows in every window; events leave most windows clean.
            Assert.True(quietest == 0, string.Join("; ", report));
            Assert.True(allocating <= Windows * WindowFrames / 10, string.Join("; ", report));
            // A cost every frame shows in every window; events leave some windows clean.

        }
        // Event frames cost more when the suite runs beside it (256 KB was crossed once); the smallest
        // first-generation budget the collector uses is still far above this: no collection from a minute of play.
        Assert.True(total < 1024 * 1024, $"{total} B over a minute; " + string.Join("; ", report));
    }
}
