using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Ostrevan.Engine.Audio;
using Ostrevan.Engine.Time;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.Player;
using Ostrevan.Game.Tests.Runs;
using PlayerComponent = Ostrevan.Game.Player.Player;

namespace Ostrevan.Game.Tests.Enemies;

/// <summary>The Warden is heard before he is seen: steps and breath on his rounds, his pant when he runs.</summary>
public class WardenAudibleRunTests
{
    static readonly Regex Heard = new("^\\[Audio\\] heard \"(?<group>[^\"]+)\" in 3D: \\d+ since the last line, nearest (?<d>[0-9.]+) m, loudest gain (?<g>[0-9.]+)$");

    static List<(string group, float distance, float gain)> HeardLines(GameRig rig) => rig.Log.Entries
        .Select(e => Heard.Match(e.Message)).Where(m => m.Success)
        .Select(m => (m.Groups["group"].Value, float.Parse(m.Groups["d"].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups["g"].Value, CultureInfo.InvariantCulture)))
        .ToList();

    // Runs replayed from three seeds: each walks him a different round.
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void On_his_rounds_his_steps_and_breath_are_heard_louder_as_he_nears_and_his_run_when_he_chases(int seed)
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 }, seed: seed);
        rig.PlayFromMenu("Easy");
        var player = (PlayerComponent)rig.Resolve<IPlayer>();
        Assert.True(rig.Until(() => player.CanMove && player.CanLook, 2000), "the player was never let loose");
        var audio = AudioSystem.Of(rig.Engine);
        audio.TraceHeard = true;
        audio.TraceIntervalSeconds = 0f;
        var warden = rig.Roster.enemiesAIsObjects.Single(o => o.Name == "Warden");

        // Unseen, the player stands still while he walks his rounds.
        player.TargetBehaviour.IsVisible = false;
        rig.Frames(60 * 40);
        var rounds = HeardLines(rig);
        var steps = rounds.Where(h => h.group.EndsWith("Step", StringComparison.Ordinal) && h.group.StartsWith("Vesk", StringComparison.Ordinal)).ToList();
        Assert.True(steps.Count >= 20, $"only {steps.Count} of his steps were heard in 40 s: {string.Join(" | ", rig.Log.Entries.Where(e => e.Level != Ostrevan.Engine.Diagnostics.LogLevel.Info || e.Message.Contains("Audio")).Take(15).Select(e => e.Message))} lines {rounds.Count}");
        Assert.Contains(rounds, h => h.group == "WardenBreath");
        // Nearer is louder: the nearest steps outweigh the farthest ones.
        var near = steps.MinBy(h => h.distance);
        var far = steps.MaxBy(h => h.distance);
        Assert.True(far.distance - near.distance > 2f, $"he never came nearer or went farther: {near.distance}..{far.distance} m");
        Assert.True(near.gain > far.gain, $"a step at {near.distance} m (gain {near.gain}) is not louder than one at {far.distance} m (gain {far.gain})");

        // Seen, he runs at the player: the run is heard too.
        int before = rig.Log.Entries.Count;
        player.TargetBehaviour.IsVisible = true;
        // He may turn away at a corner of his round, or stand where the hub's furniture hides what is ahead of him,
        // just as the player appears: appear in front of him again, nearer.
        bool ran = false;
        foreach (var ahead in new[] { 5f, 3.5f, 2.5f, 5f, 3.5f, 2.5f })
        {
            player.Spawn(warden.Transform.Position + warden.Transform.Forward * ahead, new Vector3(0, warden.Transform.EulerAngles.Y + 180, 0)).Forget();
            ran = rig.Until(() => rig.Log.Entries.Skip(before).Any(e => e.Message.Contains("heard \"WardenRun\"", StringComparison.Ordinal)), 240);
            if (ran) break;
        }
        Assert.True(ran, "his run was never heard");
        Assert.Empty(rig.Log.Errors);
    }
}
