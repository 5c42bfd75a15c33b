/*
 * Checks how sequences place, play, loop, nest and end their tweens and callbacks. Tests build a
 * sequence with Append, Join, Insert or a callback, run a known number of frames, and compare
 * values and recorded events with the timeline worked out by hand. The shared rig supplies the
 * host and log, and 60 frames make one second. Child tweens complete at their own ends but are
 * killed only when the sequence ends, which explains the event lists.
 */
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Tweening;
using static Ostrevan.Engine.Tests.Tweening.TweenRig;

namespace Ostrevan.Engine.Tests.Tweening;

public class SequenceTests
{
    sealed class Values { public float x, y, z; }

    [Fact]
    public void Append_join_insert_and_callbacks_follow_the_timeline()
    {
        var (host, log) = Make();
        var v = new Values();
        var calls = new List<(string, int)>();
        var events = new List<string>();
        int Frame() => host.Engine.Time.FrameCount;
        var a = Linear(() => v.x, f => v.x = f, 1f, 1f);
        var b = Linear(() => v.y, f => v.y = f, 1f, 0.5f);
        var c = Linear(() => v.x, f => v.x = f, 3f, 1f);
        var d = Linear(() => v.z, f => v.z = f, 1f, 0.5f);
        // On the timeline, a runs from 0 to 1, b beside it from 0 to 0.5, d from 0.25 to 0.75 and
        // c from 1 to 2. The callbacks lie at 0.5 and 2, and Insert doesn't move the point where
        // the next append goes.
        var seq = Tweens.Sequence()
            .Append(a)
            .Join(b)
            .Append(c)
            .Insert(0.25f, d)
            .InsertCallback(0.5f, () => calls.Add(("half", Frame())))
            .AppendCallback(() => calls.Add(("end", Frame())));
        Record(a, "a", events); Record(b, "b", events); Record(c, "c", events); Record(d, "d", events); Record(seq, "seq", events);
        Assert.Equal(2f, seq.Duration);
        Assert.True(c.IsInSequence);

        host.RunFrames(15);
        Assert.Equal(0.25f, v.x, 4);
        Assert.Equal(0.5f, v.y, 4);
        // At 0.25 s d is only just due, so z hasn't moved.
        Assert.Equal(0f, v.z);

        host.RunFrames(15);
        Assert.Equal(1f, v.y);
        Assert.Equal(0.5f, v.z, 4);
        Assert.Equal(new[] { ("half", 30) }, calls);
        // b reached its end but isn't killed: it stays with the sequence until that ends.
        Assert.Equal(new[] { "b completed" }, events);

        host.RunFrames(30);
        Assert.Equal(1f, v.x, 4);
        Assert.Equal(1f, v.z);
        host.RunFrames(15);
        // A quarter into c, which goes from 1 to 3: 1 + 2 * 0.25 = 1.5. It takes its start value
        // when its turn comes, not when it is made, as x was 0 then.
        Assert.Equal(1.5f, v.x, 4);
        Assert.True(seq.IsAlive);

        host.RunFrames(45);
        Assert.Equal(3f, v.x);
        Assert.True(seq.IsComplete);
        Assert.Equal(("end", 120), calls[^1]);
        // Completions follow the order in which the tweens end. The kills come together after the
        // sequence completes, in the order the tweens were added, and the sequence's own comes
        // last.
        Assert.Equal(new[]
        {
            "b completed", "d completed", "a completed", "c completed",
            "seq completed", "a killed", "b killed", "c killed", "d killed", "seq killed",
        }, events);
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Killing_a_sequence_kills_its_tweens_with_or_without_completing(bool complete)
    {
        var (host, _) = Make();
        var v = new Values();
        var events = new List<string>();
        bool called = false;
        var a = Linear(() => v.x, f => v.x = f, 1f, 1f);
        var c = Linear(() => v.x, f => v.x = f, 3f, 1f);
        var seq = Tweens.Sequence().Append(a).Append(c).AppendCallback(() => called = true);
        Record(a, "a", events); Record(c, "c", events); Record(seq, "seq", events);
        host.RunFrames(30);

        seq.Kill(complete);
        Assert.False(a.IsAlive || c.IsAlive || seq.IsAlive);
        // Completing plays everything through to c's end at 3. A plain kill leaves the value
        // halfway through a, at 0.5.
        Assert.Equal(complete ? 3f : 0.5f, v.x, 4);
        Assert.Equal(complete, called);
        Assert.Equal(complete
            ? new[] { "a completed", "c completed", "seq completed", "a killed", "c killed", "seq killed" }
            : new[] { "a killed", "c killed", "seq killed" }, events);

        float after = v.x;
        host.RunFrames(90);
        // Nothing writes the value after a kill, even over time the sequence would still have
        // covered.
        Assert.Equal(after, v.x);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Empty_sequence_completes_on_its_next_update(bool madeInUpdate)
    {
        var (host, _) = Make();
        host.RunFrames(2);
        Sequence seq = null;
        int madeAt = -1;
        var events = new List<string>();
        void MakeIt() { madeAt = host.Engine.Time.FrameCount; seq = Tweens.Sequence(); Record(seq, "seq", events); }
        if (madeInUpdate)
        {
            // Made during a frame's update, the sequence must survive that frame's own tween pass.
            // Otherwise code would have no chance to fill it or subscribe to it before it ended.
            new SceneObject("probe").AddComponent<Probe>().onUpdate = MakeIt;
            host.Step();
            Assert.True(seq.IsAlive);
        }
        else MakeIt();

        host.Step();
        Assert.Equal(madeAt + 1, host.Engine.Time.FrameCount);
        Assert.True(seq.IsComplete);
        Assert.Equal(new[] { "seq completed", "seq killed" }, events);
    }

    [Fact]
    public void Sequence_of_callbacks_only_calls_them_in_order_and_completes_on_its_first_update()
    {
        var (host, _) = Make();
        var calls = new List<int>();
        // Both callbacks lie at time 0, so the order of adding decides.
        var seq = Tweens.Sequence().AppendCallback(() => calls.Add(1)).InsertCallback(0f, () => calls.Add(2));
        Assert.Empty(calls);
        host.Step();
        Assert.Equal(new[] { 1, 2 }, calls);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void The_sequence_ease_bends_its_whole_timeline()
    {
        var (host, _) = Make();
        float v = 0f;
        var seq = Tweens.Sequence().Append(Linear(() => v, f => v = f, 1f, 1f)).SetEase(Ease.InQuad);
        host.RunFrames(30);
        // Halfway, in-quad turns 0.5 of the timeline into 0.25, and the linear tween inside passes
        // that on unchanged.
        Assert.Equal(0.25f, v, 3);
        host.RunFrames(30);
        Assert.Equal(1f, v);
        Assert.True(seq.IsComplete);
    }

    [Theory]
    [InlineData(LoopType.Restart, 0.5f, 1f)]
    [InlineData(LoopType.Yoyo, 0.5f, 0f)]
    public void Sequence_loops_replay_tweens_and_callbacks(LoopType type, float at1_5s, float final)
    {
        var (host, _) = Make();
        float v = 0f;
        int calls = 0;
        var seq = Tweens.Sequence()
            .Append(Linear(() => v, f => v = f, 1f, 1f))
            .InsertCallback(0.25f, () => calls++)
            .SetLoops(2, type);
        // 70 frames are 1.17 s, in the second loop but short of the callback's place in either
        // direction.
        host.RunFrames(70);
        Assert.Equal(1, calls);
        host.RunFrames(20);
        // At 1.5 s both loop types are in the middle of the tween, so they give the same value.
        Assert.Equal(at1_5s, v, 3);
        Assert.True(host.RunUntil(() => seq.IsComplete, 60));
        // Yoyo plays the second loop backwards and still calls the callback as it passes 0.25.
        Assert.Equal(2, calls);
        Assert.Equal(final, v);
    }

    [Fact]
    public void A_sequence_inside_a_sequence_plays_on_the_outer_timeline_and_dies_with_it()
    {
        var (host, _) = Make();
        float v = 0f;
        var first = Linear(() => v, f => v = f, 1f, 0.5f);
        var second = Linear(() => v, f => v = f, 2f, 0.5f);
        var inner = Tweens.Sequence().Append(first).Append(second);
        var outer = Tweens.Sequence().AppendInterval(0.5f).Append(inner).AppendInterval(1f);
        // 0.5 of waiting, 1 for the inner sequence and 1 more of waiting.
        Assert.Equal(2.5f, outer.Duration);
        host.RunFrames(45);
        // 45 frames are 0.75 s, so the inner sequence is at 0.25, half of its first tween.
        Assert.Equal(0.5f, v, 3);
        host.RunFrames(30);
        // At 1.25 s the inner sequence is at 0.75, halfway through the second tween from 1 to 2.
        Assert.Equal(1.5f, v, 3);
        outer.Kill();
        Assert.False(inner.IsAlive || first.IsAlive || second.IsAlive);
        host.RunFrames(30);
        Assert.Equal(1.5f, v, 3);
    }

    [Fact]
    public void A_callback_that_kills_its_own_sequence_stops_it_there()
    {
        var (host, log) = Make();
        float v = 0f;
        Sequence seq = null;
        var late = Linear(() => v, f => v = f, 5f, 1f);
        // The lambda reads the variable when called, so it finds the sequence assigned here. The
        // late tween is due at the same 0.5 s as the callback and must not start after the kill.
        seq = Tweens.Sequence().AppendInterval(0.5f).AppendCallback(() => seq.Kill()).Append(late);
        var events = new List<string>();
        Record(seq, "seq", events);
        Record(late, "late", events);
        host.RunFrames(60);
        Assert.Equal(0f, v);
        Assert.False(late.IsStarted);
        // A tween that never started still reports its kill, so cleanup tied to that event runs.
        Assert.Equal(new[] { "late killed", "seq killed" }, events);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Misuse_is_logged_and_changes_nothing()
    {
        var (host, log) = Make();
        float v = 0f;
        var t = Linear(() => v, f => v = f, 1f, 1f);
        var one = Tweens.Sequence().Append(t);
        // A tween belongs to one sequence at a time, so the first append is refused, and so is the
        // null. Both return the sequence, which keeps the chain going.
        var two = Tweens.Sequence().Append(t).Append(null);
        Assert.Equal(1, one.Count);
        Assert.Equal(0, two.Count);
        one.Append(one);
        Assert.Equal(1, one.Count);

        host.Step();
        float w = 0f;
        var loose = Linear(() => w, f => w = f, 1f, 1f);
        // After its first update a sequence takes no more tweens. The refused one keeps running on
        // its own.
        one.Append(loose);
        Assert.Equal(1, one.Count);
        Assert.False(loose.IsInSequence);
        host.RunFrames(59);
        Assert.True(one.IsComplete);
        Assert.Equal(1f, v);
        // It has had 59 of its 60 frames, one fewer than the sequence.
        Assert.True(loose.IsAlive);
        // One warning each for the tween held elsewhere, the null, the sequence appended to itself
        // and the late append.
        Assert.Equal(4, log.Entries.Count(e => e.Level == LogLevel.Warning));
        Assert.Empty(log.Errors);
    }
}
