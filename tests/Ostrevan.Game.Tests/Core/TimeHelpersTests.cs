/*
 * Pins the timing and cancellation of the small asynchronous helpers, frame by frame, along with
 * layer changes and list shuffling. The host advances time only when a test steps it, 60 frames to
 * the second, so waits are counted in frames and do not depend on the machine's speed. Delays are
 * polled as frames run, whereas the task and tween helpers can finish inside the very call that
 * completes or cancels them. A recurring rule is that those two end normally on cancellation,
 * while a cancelled delay ends as a cancelled task.
 */
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Scene;
using Ostrevan.Utils;
using Ostrevan.Engine.Tweening;

namespace Ostrevan.Game.Tests.Core;

public class TimeHelpersTests
{
    static (HeadlessHost host, TimeAdapter time) Make()
    {
        var host = new HeadlessHost();
        var time = new SceneObject("time").AddComponent<TimeAdapter>();
        return (host, time);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-50, 1)]
    [InlineData(1000, 60)]
    [InlineData(500, 30)]
    public void Delay_ends_on_the_frame_its_game_time_has_passed(int ms, int expectedFrames)
    {
        var (host, time) = Make();
        var task = time.Delay(ms);
        int frames = 0;
        // 500 ms takes 30 frames at 60 a second. Zero and negative delays still take one, because
        // completion is only noticed when a frame is polled. The limit of 1000 turns a delay that
        // never ends into a failure instead of a hang.
        while (!task.IsCompleted && frames < 1000) { host.Step(); frames++; }
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(expectedFrames, frames);
    }

    [Fact]
    public void Delay_stands_still_while_time_scale_is_zero_unless_cancelled()
    {
        var (host, time) = Make();
        var plain = time.Delay(100);
        using var cts = new CancellationTokenSource();
        var cancellable = time.Delay(TimeSpan.FromMilliseconds(100), cts.Token);
        host.Engine.Time.TimeScale = 0f;
        // Two seconds' worth of frames, far beyond the 100 ms asked for, yet game time has not
        // moved and both delays must still be open.
        host.RunFrames(120);
        Assert.False(plain.IsCompleted);
        Assert.False(cancellable.IsCompleted);
        cts.Cancel();
        // The cancelled delay is noticed on a polled frame even at time scale zero, while the
        // plain one goes on waiting.
        host.Step();
        Assert.True(cancellable.IsCanceled);
        Assert.False(plain.IsCompleted);
        host.Engine.Time.TimeScale = 1f;
        // 100 ms is six frames at 60 a second; the seventh leaves room for rounding. None of the
        // 120 paused frames counted.
        host.RunFrames(7);
        Assert.True(plain.IsCompletedSuccessfully);
    }

    [Fact]
    public void Cancelled_token_still_waits_for_the_first_poll_then_ends_cancelled()
    {
        var (host, time) = Make();
        var task = time.Delay(0, new CancellationToken(true));
        // Even a token cancelled beforehand does not end the task inside the call, so callers can
        // rely on at least one frame passing.
        Assert.False(task.IsCompleted);
        host.Step();
        Assert.True(task.IsCanceled);
    }

    [Fact]
    public void Real_time_delay_goes_on_while_paused()
    {
        var (host, _) = Make();
        host.Engine.Time.TimeScale = 0f;
        // Runs on real time, so a time scale of zero does not hold it up; the same seven frames
        // are enough.
        var task = RealTimeDelayRunner.Delay(100);
        host.RunFrames(7);
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void AwaitTask_ends_normally_on_any_result_or_on_cancellation()
    {
        var (host, _) = Make();
        var withFalse = new TaskCompletionSource<bool>();
        var t1 = AsyncAwaiter.AwaitTask(withFalse, CancellationToken.None);
        // Only the fact that a result arrived matters: false ends the wait just as true would.
        withFalse.SetResult(false);
        Assert.True(t1.IsCompletedSuccessfully);

        using var cts = new CancellationTokenSource();
        var pending = new TaskCompletionSource<bool>();
        var t2 = AsyncAwaiter.AwaitTask(pending, cts.Token);
        cts.Cancel();
        Assert.True(t2.IsCompletedSuccessfully);
        // Cancelling also completes the source itself, with true. Other code awaiting the same
        // source is released too and cannot tell this from a real result.
        Assert.True(pending.Task.GetAwaiter().GetResult());

        var untouched = new TaskCompletionSource<bool>();
        var t3 = AsyncAwaiter.AwaitTask(untouched, new CancellationToken(true));
        Assert.True(t3.IsCompletedSuccessfully);
        // With a token already cancelled the helper returns at once and leaves the source open,
        // unlike a cancellation that arrives during the wait.
        Assert.False(untouched.Task.IsCompleted);
        host.Step();
    }

    [Fact]
    public void ChangeLayers_skips_a_child_on_the_hud_layer_and_everything_beneath_it()
    {
        var (host, _) = Make();
        var layers = host.Engine.Layers;
        layers.SetName(8, "HUD");
        layers.SetName(9, "CameraOverlayItems");
        var item = new SceneObject("item");
        var mesh = item.CreateChild("mesh");
        var marker = item.CreateChild("marker");
        marker.Layer = 8;
        var underMarker = marker.CreateChild("icon");
        // The icon is on neither the HUD layer nor the target layer, so its unchanged 0 shows that
        // the walk stopped at the marker and did not merely skip that one object.
        underMarker.Layer = 0;

        LayerUtils.ChangeLayers(item, "CameraOverlayItems");

        Assert.Equal(9, item.Layer);
        Assert.Equal(9, mesh.Layer);
        Assert.Equal(8, marker.Layer);
        Assert.Equal(0, underMarker.Layer);

        // An unknown layer name leaves the item on layer 9.
        LayerUtils.ChangeLayers(item, "NoSuchLayer");
        Assert.Equal(9, item.Layer);
    }

    [Fact]
    public void Shuffle_permutes_in_place_and_leaves_tiny_lists_alone()
    {
        Make();
        var list = Enumerable.Range(0, 50).ToList();
        list.Shuffle();
        // Sorting the shuffled list must give back 0 to 49, so nothing was lost or doubled. The
        // next check could fail by chance only if the shuffle happened to produce the starting
        // order, one case in 50 factorial.
        Assert.Equal(Enumerable.Range(0, 50), list.OrderBy(x => x));
        Assert.NotEqual(Enumerable.Range(0, 50), list);
        var one = new List<string> { "a" };
        one.Shuffle();
        Assert.Equal(new[] { "a" }, one);
        new List<int>().Shuffle();
    }
}

/// <summary>
/// Covers the ways of waiting on a tween: it completes, is killed, is cancelled midway, is awaited
/// with a token already cancelled, or is already dead. The task ends successfully in all of them,
/// so a caller has to check the token or the tween to learn what happened.
/// </summary>
public class TweenAwaitTests
{
    [Fact]
    public void AwaitTween_ends_on_completion_on_kill_and_on_cancellation_which_kills_in_place()
    {
        var host = new HeadlessHost();
        var obj = new SceneObject("mover");

        var done = obj.Transform.DoMove(new System.Numerics.Vector3(1, 0, 0), 0.5f).AwaitTween(CancellationToken.None);
        // Half a second is 30 frames; one more allows for rounding.
        host.RunFrames(31);
        Assert.True(done.IsCompletedSuccessfully);
        Assert.Equal(1f, obj.Transform.Position.X, 4);

        var killed = Ostrevan.Engine.Tweening.TransformTweens.DoMove(obj.Transform, new System.Numerics.Vector3(2, 0, 0), 1f);
        var wait = killed.AwaitTween(CancellationToken.None);
        host.RunFrames(3);
        killed.Kill();
        Assert.True(wait.IsCompletedSuccessfully);

        using var cts = new CancellationTokenSource();
        var tween = obj.Transform.DoMove(new System.Numerics.Vector3(10, 0, 0), 1f);
        var cancelled = tween.AwaitTween(cts.Token);
        // Half of the one-second move has run when the token is cancelled, so the object is
        // somewhere between its start near 1 and its target of 10. The wide range checked at the
        // end leaves room for easing.
        host.RunFrames(30);
        cts.Cancel();
        Assert.True(cancelled.IsCompletedSuccessfully);
        Assert.False(tween.IsAlive);
        float stoppedAt = obj.Transform.Position.X;
        host.RunFrames(30);
        // Exact equality is intended: cancelling kills the tween where it stands, so 30 more
        // frames must neither move the object nor jump it to the end.
        Assert.Equal(stoppedAt, obj.Transform.Position.X);
        Assert.InRange(stoppedAt, 2.5f, 9.5f);
    }

    [Fact]
    public void AwaitTween_with_a_cancelled_token_leaves_the_tween_playing_and_a_dead_tween_ends_at_once()
    {
        var host = new HeadlessHost();
        var obj = new SceneObject("mover");
        var tween = obj.Transform.DoMove(new System.Numerics.Vector3(1, 0, 0), 0.5f);
        // A token cancelled beforehand ends only the wait. The tween is not killed, and the frames
        // below carry it to its target.
        Assert.True(tween.AwaitTween(new CancellationToken(true)).IsCompletedSuccessfully);
        host.RunFrames(31);
        Assert.Equal(1f, obj.Transform.Position.X, 4);
        Assert.True(tween.AwaitTween(CancellationToken.None).IsCompletedSuccessfully);
    }
}
