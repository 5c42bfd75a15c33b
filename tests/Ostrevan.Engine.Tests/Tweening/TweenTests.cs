/*
 * Pins down the life of a tween: when it reads its start, what it writes on a given frame, and in
 * what order it reports completing and being killed. Tests build a host with TweenRig.Make, start
 * tweens through Tweens.To or the transform shortcuts, step frames of 1/60 s and compare values,
 * recorded events and the log. Linear easing is used where a value is checked midway, so it
 * follows from the frame count. Kill and Restart take effect at the call, while the rest of the
 * progress comes from stepping the host or ticking the manager.
 */
using System.Numerics;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Tweening;
using static Ostrevan.Engine.Tests.Tweening.TweenRig;

namespace Ostrevan.Engine.Tests.Tweening;

public class TweenTests
{
    [Fact]
    public void Move_lands_exactly_on_its_end_on_the_completing_frame_then_completes_before_it_is_killed()
    {
        var (host, log) = Make();
        var o = new SceneObject("mover");
        o.Transform.Position = new Vector3(0.1f, 0.2f, 0.3f);
        // With fractions like these, start + (end - start) in floats need not give exactly end, so
        // the exact comparison below needs the end value itself to be written last.
        var end = new Vector3(1.3f, -2.7f, 5.1f);
        var tween = o.Transform.DoMove(end, 1f);
        var events = Record(tween);

        // One frame short of the 60 that 1 s takes: still alive, not at the end and no events.
        host.RunFrames(59);
        Assert.True(tween.IsAlive);
        Assert.NotEqual(end, o.Transform.Position);
        Assert.Empty(events);

        host.Step();
        Assert.Equal(end, o.Transform.Position);
        Assert.Equal(end, o.Transform.LocalPosition);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsAlive);
        Assert.Equal(new[] { "completed", "killed" }, events);
        // The manager drops the tween within the completing frame, not on the next one.
        Assert.Equal(0, TweenManager.Of(host.Engine).Count);
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tween_counts_from_when_it_was_made_inside_or_between_frames(bool madeInUpdate)
    {
        var (host, _) = Make();
        host.RunFrames(3);
        Tween tween = null;
        int madeAt = -1;
        // madeAt is taken at the moment of creation. Made between frames after three steps it is
        // 3, so the tween has to die with FrameCount at 63. A tween that lost or gained a frame
        // would miss this by one.
        void MakeTween() { madeAt = host.Engine.Time.FrameCount; tween = Tweens.To(() => 0f, _ => { }, 1f, 1f); }
        if (madeInUpdate)
        {
            var probe = new SceneObject("probe").AddComponent<Probe>();
            // The probe runs the action during the Update of the next step, which puts the
            // creation in the middle of a frame.
            probe.onUpdate = MakeTween;
            host.Step();
        }
        else MakeTween();

        Assert.True(host.RunUntil(() => !tween.IsAlive, 200));
        Assert.Equal(madeAt + 60, host.Engine.Time.FrameCount);
    }

    [Fact]
    public void Game_time_tween_stands_still_at_time_scale_zero_and_a_real_time_one_goes_on()
    {
        var (host, _) = Make();
        float game = 0f, real = 0f;
        var gameTween = Linear(() => game, v => game = v, 1f, 1f);
        var realTween = Linear(() => real, v => real = v, 1f, 1f).SetUpdate(true);
        Assert.True(realTween.IsRealTime);

        // Both tweens are halfway after 30 frames. At time scale 0 the game one stays at 0.5 while
        // the real-time one uses the next 30 frames to finish. Back at scale 1 the game one needs
        // just its remaining 30, so the halt cost it no progress.
        host.RunFrames(30);
        host.Engine.Time.TimeScale = 0f;
        host.RunFrames(30);
        Assert.Equal(0.5f, game, 4);
        Assert.True(gameTween.IsAlive);
        Assert.Equal(1f, real);
        Assert.True(realTween.IsComplete);

        host.Engine.Time.TimeScale = 1f;
        host.RunFrames(30);
        Assert.Equal(1f, game);
        Assert.True(gameTween.IsComplete);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_with_or_without_completing(bool complete)
    {
        var (host, log) = Make();
        var o = new SceneObject("mover");
        var end = new Vector3(4f, 0f, -2f);
        var tween = o.Transform.DoMove(end, 1f);
        var events = Record(tween);
        host.RunFrames(30);
        var midway = o.Transform.Position;

        tween.Kill(complete);
        Assert.False(tween.IsAlive);
        Assert.Equal(complete, tween.IsComplete);
        // Completing writes the end value during the call; a plain kill leaves the object where
        // the last frame put it.
        Assert.Equal(complete ? end : midway, o.Transform.Position);
        Assert.Equal(complete ? new[] { "completed", "killed" } : new[] { "killed" }, events);

        // Dead stays dead: no more writes, no second round of events.
        o.Transform.Position = Vector3.Zero;
        // The tween is dead by now, so asking for completion must not write the end value. The 40
        // frames run past frame 60, where the tween would have ended had it lived.
        tween.Kill(true);
        host.RunFrames(40);
        Assert.Equal(Vector3.Zero, o.Transform.Position);
        Assert.Equal(complete ? 2 : 1, events.Count);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Kill_completing_before_the_first_update_reads_the_start_then_jumps_to_the_relative_end()
    {
        var (host, _) = Make();
        var o = new SceneObject("mover");
        // The start is not read here but when the tween first needs it. The kill comes during the
        // delay, after the object moved to (10, 0, 0), so the relative end is (10, 0, 0) + (1, 2,
        // 3) = (11, 2, 3). A start read at creation would have given (1, 2, 3).
        var tween = o.Transform.DoMove(new Vector3(1f, 2f, 3f), 1f).SetRelative().SetDelay(0.5f);
        o.Transform.Position = new Vector3(10f, 0f, 0f);
        tween.Kill(true);
        Assert.Equal(new Vector3(11f, 2f, 3f), o.Transform.Position);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void Start_value_is_read_when_the_delay_is_over_and_elapsed_leaves_the_delay_out()
    {
        var (host, _) = Make();
        float v = 0f;
        var tween = Linear(() => v, x => v = x, 10f, 1f).SetDelay(0.5f);
        Assert.Equal(1f, tween.Duration);
        Assert.Equal(0.5f, tween.Delay);
        // Halfway through the 30 frames of delay: nothing has started, and Elapsed stays at 0
        // because the delay doesn't count.
        host.RunFrames(15);
        Assert.False(tween.IsStarted);
        Assert.Equal(0f, tween.Elapsed);
        // Changed during the delay, so the tween must run from 5, not 0. Half a second after the
        // delay it is at 5 + (10 - 5) * 0.5 = 7.5.
        v = 5f;
        host.RunFrames(15);
        Assert.True(tween.IsStarted);
        Assert.Equal(5f, tween.StartValue);
        host.RunFrames(30);
        Assert.Equal(0.5f, tween.Elapsed, 4);
        Assert.Equal(7.5f, v, 3);
        host.RunFrames(30);
        Assert.Equal(10f, v);
        Assert.True(tween.IsComplete);
    }

    /// <summary>
    /// Frame 84 is 1.4 s, which is 0.4 into the second loop: Restart gives 0.4, Yoyo runs back and
    /// gives 0.6. An even number of Yoyo loops ends at the start value, an odd one at the end
    /// value. Zero loops plays once and is over at frame 60, so its NaN is not compared.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2, 0.4f, 1f, 120)]
    [InlineData(LoopType.Yoyo, 2, 0.6f, 0f, 120)]
    [InlineData(LoopType.Yoyo, 3, 0.6f, 1f, 180)]
    [InlineData(LoopType.Restart, 0, float.NaN, 1f, 60)]
    public void Loops_restart_or_go_back_and_forth(LoopType type, int loops, float at1_4s, float final, int framesToComplete)
    {
        var (host, _) = Make();
        float v = 0f;
        var tween = Linear(() => v, x => v = x, 1f, 1f).SetLoops(loops, type);
        while (tween.IsAlive && host.Engine.Time.FrameCount < 400)
        {
            host.Step();
            if (host.Engine.Time.FrameCount == 84 && tween.IsAlive) Assert.Equal(at1_4s, v, 3);
        }
        Assert.True(tween.IsComplete);
        Assert.Equal(framesToComplete, host.Engine.Time.FrameCount);
        Assert.Equal(final, v);
    }

    [Fact]
    public void Endless_loops_go_on_and_kill_completing_ends_the_loop_in_progress()
    {
        var (host, _) = Make();
        float v = 0f;
        var tween = Linear(() => v, x => v = x, 1f, 1f).SetLoops(-1, LoopType.Yoyo);
        // 620 frames are ten whole loops and 20 frames, a third of the way through the loop with
        // index 10.
        host.RunFrames(60 * 10 + 20);
        Assert.True(tween.IsAlive);
        Assert.Equal(10, tween.CompletedLoops);
        Assert.Equal(1f / 3f, v, 3);
        tween.Kill(true);
        // Loop 10 plays forwards (even), so its end is the end value.
        Assert.Equal(1f, v);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void Destroyed_target_kills_the_tween_quietly_without_writing()
    {
        var (host, log) = Make();
        var o = new SceneObject("target");
        int writes = 0;
        // This setter doesn't touch the object, so SetTarget is what ties the tween's life to it.
        // The move gets its tie from the transform it was called on.
        var tween = Tweens.To(() => 0f, _ => writes++, 1f, 1f).SetTarget(o);
        var move = o.Transform.DoMove(Vector3.One, 1f);
        var events = Record(tween);
        var moveEvents = Record(move);
        host.RunFrames(10);
        Assert.Equal(10, writes);

        host.Engine.Destroy(o);
        // A frame has to pass after Destroy, as a tween still running would write an eleventh time
        // here.
        host.Step();
        Assert.Equal(10, writes);
        Assert.False(tween.IsAlive);
        Assert.False(tween.IsComplete);
        Assert.Equal(new[] { "killed" }, events);
        Assert.Equal(new[] { "killed" }, moveEvents);
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Killing_from_inside_callbacks_is_safe()
    {
        var (host, log) = Make();
        float a = 0f, b = 0f, c = 0f;
        int updates = 0;
        // Declared before it is assigned because the callback captures the variable and reads it
        // when it runs, by which time it holds the tween.
        Tweener<float> selfKiller = null;
        // The kill comes on the tenth update, well before the end, so "killed" is recorded without
        // "completed".
        selfKiller = Tweens.To(() => a, x => a = x, 1f, 1f).OnUpdate(() => { if (++updates == 10) selfKiller.Kill(); });
        var selfEvents = Record(selfKiller);

        // "later" sits after "first" in the manager's list: it is killed in the middle of the pass.
        Tweener<float> later = null, made = null;
        var first = Tweens.To(() => c, x => c = x, 1f, 0.5f).OnComplete(() =>
        {
            // At frame 30 "later" is a quarter through its 2 s. Completing it here sets b to 1 and
            // raises its events inside the handler of another tween.
            later.Kill(true);
            TweenManager.Of(host.Engine).KillAll();
            // Made after KillAll, in the same handler, so it must survive and then run from 1 to 3
            // on the following frames.
            made = Tweens.To(() => c, x => c = x, 3f, 0.5f);
        });
        later = Tweens.To(() => b, x => b = x, 1f, 2f);
        var laterEvents = Record(later);

        host.RunFrames(30);
        Assert.Equal(new[] { "killed" }, selfEvents);
        Assert.Equal(10, updates);
        Assert.Equal(new[] { "completed", "killed" }, laterEvents);
        Assert.Equal(1f, b);
        Assert.NotNull(made);
        Assert.True(made.IsAlive);
        Assert.True(host.RunUntil(() => made.IsComplete, 60));
        Assert.Equal(3f, c);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_failing_setter_or_handler_is_logged_the_tween_ends_and_the_others_go_on()
    {
        var (host, log) = Make();
        float v = 0f;
        // The first write throws. That ends the tween as killed, without "completed", and must not
        // keep "fine" from running in the same frames.
        var broken = Tweens.To(() => 0f, _ => throw new InvalidOperationException("bad setter"), 1f, 1f);
        var fine = Tweens.To(() => v, x => v = x, 1f, 0.5f)
            .OnComplete(() => throw new InvalidOperationException("bad handler"));
        bool heardKill = false;
        // OnKilled has to be raised even though the OnComplete handler throws just before it.
        fine.OnKilled += () => heardKill = true;
        var brokenEvents = Record(broken);

        host.RunFrames(30);
        Assert.Equal(new[] { "killed" }, brokenEvents);
        Assert.Equal(1f, v);
        Assert.True(heardKill);
        Assert.Contains(log.Errors, e => e.Message.Contains("bad setter"));
        Assert.Contains(log.Errors, e => e.Message.Contains("bad handler"));
    }

    [Fact]
    public async Task A_wait_on_a_dead_tween_ends_at_once_and_a_live_one_ends_when_it_dies()
    {
        var (host, _) = Make();
        var dead = Tweens.To(() => 0f, _ => { }, 1f, 1f);
        dead.Kill();
        // A kill counts as an end for waiting: the task is completed, not left pending, so the
        // await below returns.
        Assert.True(dead.AsTask().IsCompleted);
        await dead;

        var live = Tweens.To(() => 0f, _ => { }, 1f, 1f);
        var wait = live.AsTask();
        host.RunFrames(10);
        Assert.False(wait.IsCompleted);
        live.Kill();
        // The kill itself ends the wait, with no frame in between, and the task succeeds rather
        // than being cancelled or faulted.
        Assert.True(wait.IsCompletedSuccessfully);

        // A null transform gives a tween that is already dead instead of an exception, so callers
        // can still wait on it.
        Tween missing = ((Transform)null).DoMove(Vector3.One, 1f);
        Assert.False(missing.IsAlive);
        Assert.True(missing.AsTask().IsCompleted);
    }

    [Fact]
    public void Kill_tweens_of_a_target_pause_and_play()
    {
        var (host, _) = Make();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var a1 = a.Transform.DoMove(Vector3.One, 1f);
        var a2 = a.Transform.DoScale(2f, 1f);
        var b1 = b.Transform.DoMove(Vector3.One, 1f);
        var manager = TweenManager.Of(host.Engine);
        Assert.Same(manager, host.Engine.Tweens);
        Assert.Same(manager, host.Engine.GetService<TweenManager>());

        Assert.True(manager.IsTweening(a.Transform));
        // DoKill returns how many it killed: the move and the scale of "a". The tween of "b" has
        // another target and lives on.
        Assert.Equal(2, a.Transform.DoKill());
        Assert.False(a1.IsAlive || a2.IsAlive);
        Assert.False(manager.IsTweening(a.Transform));
        Assert.True(b1.IsAlive);

        // 10 frames before the pause and 50 after Play make the 60 it needs; the 10 paused ones
        // don't count.
        host.RunFrames(10);
        b1.Pause();
        float elapsed = b1.Elapsed;
        var pos = b.Transform.Position;
        host.RunFrames(10);
        Assert.Equal(elapsed, b1.Elapsed);
        Assert.Equal(pos, b.Transform.Position);
        b1.Play();
        host.RunFrames(50);
        Assert.True(b1.IsComplete);
    }

    [Fact]
    public void Restart_goes_back_to_the_start_values_and_plays_again()
    {
        var (host, _) = Make();
        float v = 2f;
        var tween = Linear(() => v, x => v = x, 4f, 1f);
        host.RunFrames(30);
        Assert.Equal(3f, v, 3);
        // Restart writes the remembered start value, 2, at once. If it read the start again from
        // the current 3, the value after 30 frames would be 3.5 instead of 3.
        tween.Restart();
        Assert.Equal(2f, v);
        host.RunFrames(30);
        Assert.Equal(3f, v, 3);
        host.RunFrames(30);
        Assert.Equal(4f, v);
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        var (host, _) = Make();
        var manager = TweenManager.Install(host.Engine);
        // Move, rotation, real-time float and sequence are mixed, with loops of different lengths,
        // so that ends of loops fall on many different frames.
        for (int i = 0; i < 50; i++)
        {
            var o = new SceneObject("o" + i);
            o.Transform.DoMove(new Vector3(i, 1f, 0f), 1f).SetLoops(-1, LoopType.Yoyo);
            o.Transform.DoRotate(new Vector3(0f, 90f, 0f), 0.7f).SetLoops(-1, LoopType.Restart);
        }
        float f = 0f;
        Tweens.To(() => f, x => f = x, 1f, 0.3f).SetLoops(-1).SetUpdate(true);
        int calls = 0;
        var shaker = new SceneObject("shaker");
        Tweens.Sequence()
            .Append(shaker.Transform.DoShakePosition(0.5f, 0.3f))
            .Join(shaker.Transform.DoPunchScale(Vector3.One, 0.4f))
            .AppendCallback(() => calls++)
            .SetLoops(-1, LoopType.Yoyo);
        host.RunFrames(30);
        // Warm-up outside the measured block, so that first-time work such as reading start values
        // isn't counted as a steady frame.
        for (int i = 0; i < 100; i++) manager.Tick(host.Engine, 1f / 60f);

        // 600 ticks are 10 s, long enough to take in many loop turns and sequence callbacks, not
        // just plain interpolation.
        AllocationCheck.Steady(() => { for (int i = 0; i < 600; i++) manager.Tick(host.Engine, 1f / 60f); });
        // Guards against a sequence that allocates nothing because it doesn't run.
        Assert.True(calls > 0);
    }
}
