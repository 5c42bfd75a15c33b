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
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void On_his_rounds_his_steps_and_breath_are_heard_louder_as_he_nears_and_his_run_when_he_chases(int seed)
    {
        var rig = GameRig.InLife("Easy", seed: seed);
        var player = (PlayerComponent)rig.Resolve<IPlayer>();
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
        // He may turn away at a corner of his round, stand where the hub's furniture hides what is ahead of him, or wait facing the crypt wall,
        // just as the player appears: appear in front of him again, nearer. Never behind a wall or a closed door
        // he faces (a round may end at the locked crypt door).
        var eyes = warden.GetComponent<Ostrevan.Game.IA.Enemy.Abilities.SeeTargetAbility>().OriginPoint;
        var physics = Ostrevan.Engine.Physics.PhysicsWorld.Of(rig.Engine);
        bool ran = false;
        var tries = new List<string>();
        for (int attempt = 0; attempt < 24 && !ran; attempt++)
        {
            float ahead = new[] { 5f, 3.5f, 2.5f }[attempt % 3];
            // Straight ahead, else a little to either side, still well inside his view.
            Vector3? clear = null;
            foreach (float turn in new[] { 0f, 40f, -40f })
            {
                var direction = Vector3.Transform(warden.Transform.Forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f));
                var spot = warden.Transform.Position + direction * ahead;
                var look = spot + new Vector3(0, 1.2f, 0) - eyes.Position;
                if (!physics.Raycast(eyes.Position, look, out var wall, look.Length() - 0.3f, queryTriggerInteraction: Ostrevan.Engine.Physics.QueryTriggerInteraction.Ignore)) { clear = spot; break; }
                tries.Add($"{ahead} m ahead of {warden.Transform.Position} turned {turn} is behind {wall.collider.SceneObject.Path}");
            }
            if (clear == null)
            {
                rig.Frames(60);
                continue;
            }
            tries.Add($"{ahead} m ahead of {warden.Transform.Position} in his {warden.GetComponent<BasicAI>().EnemyBehaviour?.MyState}");
            var toHim = warden.Transform.Position - clear.Value;
            player.Spawn(clear.Value, new Vector3(0, MathF.Atan2(toHim.X, toHim.Z) * 180f / MathF.PI, 0)).Forget();
            ran = rig.Until(() => rig.Log.Entries.Skip(before).Any(e => e.Message.Contains("heard \"WardenRun\"", StringComparison.Ordinal)), 240);
        }
        Assert.True(ran, $"his run was never heard: {string.Join("; ", tries)}");
        Assert.Empty(rig.Log.Errors);
    }
}
