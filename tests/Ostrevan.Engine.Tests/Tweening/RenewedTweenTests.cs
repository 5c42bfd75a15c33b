/*
 * Checks that an ended tween or sequence can be renewed and played again, when renewal is refused,
 * and that repeated renewal allocates nothing. The main test runs a renewed swing beside a newly
 * made one and compares them after every frame. Renewal follows a fixed order: first the tweens,
 * then the sequence, and then the tweens are appended again, because a renewed sequence starts
 * without its old contents or settings.
 */
using Ostrevan.Engine.Tweening;
using static Ostrevan.Engine.Tests.Tweening.TweenRig;

namespace Ostrevan.Engine.Tests.Tweening;

/// <summary>Tweens and sequences renewed after they ended play exactly as new ones made at that moment.</summary>
public class RenewedTweenTests
{
    sealed class Values { public float x, y; }

    /// <summary>
    /// The ways the first life can end before renewal. The last one differs in timing: the kill and
    /// the renewal share one frame.
    /// </summary>
    public enum Ended { Completed, KilledMidway, CompletedByKill, KilledAndRenewedInTheSameFrame }

    /// <summary>A door's swing: a move joined by a turn, the whole timeline eased.</summary>
    static Sequence Swing(Sequence s, Tweener<float> move, Tweener<float> turn, float end)
    {
        s.Append(move).Join(turn).SetEase(Ease.InOutSine);
        return s;
    }

    [Theory]
    [InlineData(Ended.Completed)]
    [InlineData(Ended.KilledMidway)]
    [InlineData(Ended.CompletedByKill)]
    [InlineData(Ended.KilledAndRenewedInTheSameFrame)]
    public void A_renewed_sequence_of_renewed_tweens_plays_frame_for_frame_as_a_new_one(Ended ended)
    {
        var (host, log) = Make();
        var fresh = new Values();
        var reused = new Values();
        var move = Tweens.To(() => reused.x, f => reused.x = f, 1f, 0.5f);
        var turn = Tweens.To(() => reused.y, f => reused.y = f, 90f, 0.5f);
        var seq = Swing(Tweens.Sequence(), move, turn, 1f);
        // Settings the renewal must forget.
        move.SetDelay(0.2f).SetLoops(3, LoopType.Yoyo);
        seq.SetLoops(2);
        int heard = 0;
        // This handler belongs to the first life. It must be called once for that end and not
        // again when the renewed sequence ends.
        seq.OnKilled += () => heard++;
        Sequence freshSeq = null;
        // A third of a second, so the half-second move and turn are caught midway.
        host.RunFrames(20);
        switch (ended)
        {
            case Ended.Completed: host.RunFrames(200); break;
            case Ended.KilledMidway: seq.Kill(); break;
            case Ended.CompletedByKill: seq.Kill(true); break;
            // Nothing to do yet; the probe below does the killing.
            case Ended.KilledAndRenewedInTheSameFrame: break;
        }
        if (ended == Ended.KilledAndRenewedInTheSameFrame)
        {
            // Killed from a frame's update and renewed at once, before the manager's pass drops it.
            var probe = new Ostrevan.Engine.Scene.SceneObject("probe").AddComponent<Probe>();
            probe.onUpdate = () => { seq.Kill(); Renew(); };
            host.Step();
        }
        else
        {
            Assert.False(seq.IsAlive);
            Renew();
        }
        Assert.Equal(1, heard);

        void Renew()
        {
            Assert.True(move.Renew(-2f, 0.75f));
            Assert.True(turn.Renew(-45f, 0.75f));
            Assert.True(seq.Renew());
            // The sequence is alive again after its renewal, so a second one is refused.
            Assert.False(seq.Renew());
            Swing(seq, move, turn, -2f);
            freshSeq = Swing(Tweens.Sequence(), Tweens.To(() => fresh.x, f => fresh.x = f, -2f, 0.75f), Tweens.To(() => fresh.y, f => fresh.y = f, -45f, 0.75f), -2f);
            // The new pair would otherwise start from 0, while the reused pair starts from
            // wherever its first life ended.
            fresh.x = reused.x;
            fresh.y = reused.y;
        }
        // Recording starts after the renewal, so the lists hold events of the second life alone.
        var freshEvents = Record(freshSeq);
        var reusedEvents = Record(seq);
        // 60 frames outlast the 0.75 s swing, which needs 45. The comparison has no tolerance,
        // since both sides should do the same arithmetic.
        for (int f = 0; f < 60; f++)
        {
            host.Step();
            Assert.Equal(fresh.x, reused.x);
            Assert.Equal(fresh.y, reused.y);
            Assert.Equal(freshSeq.IsAlive, seq.IsAlive);
            Assert.Equal(freshEvents, reusedEvents);
        }
        Assert.False(seq.IsAlive);
        Assert.Equal(new[] { "completed", "killed" }, reusedEvents);
        Assert.Equal(-2f, reused.x);
        Assert.Equal(1, heard);
        Assert.Empty(log.Entries);
        Assert.Equal(0, TweenManager.Of(host.Engine).Count);
    }

    [Fact]
    public void A_tween_held_by_a_live_sequence_or_alive_itself_is_not_renewed()
    {
        var (host, _) = Make();
        var v = new Values();
        var move = Tweens.To(() => v.x, f => v.x = f, 1f, 0.5f);
        // Refused because the tween is still alive.
        Assert.False(move.Renew(2f, 1f));
        var seq = Tweens.Sequence().Append(move);
        host.RunFrames(40);
        Assert.False(seq.IsAlive);
        // The sequence has ended and let go of the tween, so it can be renewed.
        Assert.True(move.Renew(2f, 0.25f));
        var other = Tweens.Sequence().Append(move);
        Assert.False(move.Renew(3f, 1f));
        host.RunFrames(20);
        // The value ends at 2 and not 3, so the refused renewal left the tween's settings alone.
        Assert.Equal(2f, v.x);
        Assert.False(other.IsAlive);
    }

    [Fact]
    public void A_tween_is_not_renewed_from_its_own_completion_before_its_end_is_over()
    {
        var (host, _) = Make();
        var v = new Values();
        var fade = Tweens.To(() => v.x, f => v.x = f, 1f, 0.25f);
        // Both flags start opposite to what is expected, so a handler that isn't called fails the
        // test.
        bool renewedInside = true, renewedAfterKill = false;
        fade.OnCompleted += () => renewedInside = fade.Renew(0f, 0.25f);
        fade.OnKilled += () => renewedAfterKill = fade.Renew(0f, 0.25f);
        // The fade takes 15 frames. The last 5 belong to the life begun in the kill handler, so
        // the tween is alive here.
        host.RunFrames(20);
        Assert.False(renewedInside);
        // Once the kill is raised the end is over: renewed there, it plays on to its new end.
        Assert.True(renewedAfterKill);
        Assert.True(fade.IsAlive);
        host.RunFrames(20);
        Assert.Equal(0f, v.x);
        // The renewal also dropped the kill handler. Had it stayed, it would have renewed the fade
        // again and left it alive.
        Assert.False(fade.IsAlive);
    }

    [Fact]
    public void A_swing_renewed_again_and_again_allocates_nothing()
    {
        var (host, _) = Make();
        var v = new Values();
        var move = Tweens.To(() => v.x, f => v.x = f, 1f, 0.25f);
        var turn = Tweens.To(() => v.y, f => v.y = f, 90f, 0.25f);
        var seq = Swing(Tweens.Sequence(), move, turn, 1f);
        // Made once outside the cycle, so that subscribing it doesn't count as an allocation of
        // the renewal.
        Action ended = () => { };
        float end = 1f;
        void Cycle()
        {
            // The sign flips each time, so each cycle has a real distance to travel.
            end = -end;
            move.Renew(end, 0.25f);
            turn.Renew(end * 90f, 0.25f);
            seq.Renew();
            Swing(seq, move, turn, end);
            seq.OnKilled += ended;
            for (int f = 0; f < 20; f++) host.Step();
        }
        host.RunFrames(20);
        // One cycle runs before the measured ones, so costs of a first renewal stay out of the
        // check.
        Cycle();
        AllocationCheck.Steady(() => { for (int i = 0; i < 10; i++) Cycle(); });
        Assert.Equal(end, v.x);
    }
}
