using Ostrevan.Engine.Core;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Time;

namespace Ostrevan.Engine.Tests;

/// <summary>The handler cache and the re-armed game-time wait: the same results as what they replace, without the allocations.</summary>
public class ReusedHandlersAndWaitsTests
{
    sealed class Listener
    {
        public readonly List<string> heard;
        public readonly string name;
        public Listener(List<string> heard, string name) { this.heard = heard; this.name = name; }
        public void Hear() => heard.Add(name);
    }

    /// <summary>The names in the order the list calls them.</summary>
    static string Calls(Action list, List<string> heard)
    {
        heard.Clear();
        list?.Invoke();
        return string.Join(",", heard);
    }

    [Theory]
    // + adds, - removes; each letter is one listener's method group, made afresh each time as code would.
    [InlineData("+a +b +c -c +c -c +c")]
    [InlineData("+a +b -a +a -a -b +b")]           // removals from the middle and the front
    [InlineData("+a +a +b -a -a +a")]              // a handler held twice: the last one goes first
    [InlineData("-a +a -b -a -a +b +c -b +b -c +c")] // removing what is not there
    [InlineData("+a +b +c +d +e -e -d +d +e -c +c -a +a")]
    public void Adding_and_removing_through_the_cache_calls_what_plain_delegates_call(string script)
    {
        var heard = new List<string>();
        var listeners = new Dictionary<char, Listener>();
        Listener Of(char c) => listeners.TryGetValue(c, out var l) ? l : listeners[c] = new Listener(heard, c.ToString());
        var cache = new HandlerCache<Action>(3);
        Action cached = null, plain = null;
        // Twice through: the second pass meets the lists the first one left in the cache.
        foreach (var pass in new[] { 1, 2 })
            foreach (var step in script.Split(' '))
            {
                var l = Of(step[1]);
                if (step[0] == '+') { cache.Add(ref cached, l.Hear); plain += l.Hear; }
                else { cache.Remove(ref cached, l.Hear); plain -= l.Hear; }
                Assert.Equal(Calls(plain, heard), Calls(cached, heard));
            }
    }

    [Fact]
    public void A_handler_coming_and_going_beside_others_allocates_nothing_once_cached()
    {
        var heard = new List<string>();
        var stays = new Listener(heard, "stays");
        var comes = new Listener(heard, "comes");
        var alsoComes = new Listener(heard, "also");
        var cache = new HandlerCache<Action>();
        Action list = stays.Hear;
        // Made once, as the brain keeps its handlers.
        Action a = comes.Hear, b = alsoComes.Hear;
        void Cycle()
        {
            cache.Add(ref list, a);
            cache.Add(ref list, b);
            cache.Remove(ref list, a);
            cache.Remove(ref list, b);
        }
        Cycle();
        AllocationCheck.Steady(() => { for (int i = 0; i < 200; i++) Cycle(); });
        Assert.Equal("stays", Calls(list, heard));
        cache.Add(ref list, a);
        Assert.Equal("stays,comes", Calls(list, heard));
    }

    [Fact]
    public void A_rearmed_game_time_wait_ends_on_the_frame_an_awaited_one_does_and_a_cancelled_one_at_the_next_poll()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        var wait = new GameSecondsWait(e.Time);
        int reusedEnds = 0, awaitedEnds = 0, reusedFrame = -1, awaitedFrame = -1;
        Action ended = () => { reusedEnds++; reusedFrame = e.Time.FrameCount; };
        async Task Awaited(float seconds)
        {
            float start = e.Time.Time;
            await new WaitUntil(() => e.Time.Time - start >= seconds);
            awaitedEnds++;
            awaitedFrame = e.Time.FrameCount;
        }
        // Game time: a pause holds both.
        foreach (float seconds in new[] { 1f, 0.25f, 0f, 0.5f })
        {
            wait.Start(e, seconds, CancellationToken.None, ended);
            _ = Awaited(seconds);
            Assert.Throws<InvalidOperationException>(() => wait.Start(e, seconds, CancellationToken.None, ended));
            host.RunFrames(3);
            e.Time.TimeScale = 0f;
            host.RunFrames(30);
            e.Time.TimeScale = 1f;
            host.RunFrames(60);
            Assert.False(wait.Pending);
            Assert.Equal(awaitedEnds, reusedEnds);
            Assert.Equal(awaitedFrame, reusedFrame);
        }
        // A cancelled token ends it at the next poll, also while paused, and the continuation can tell.
        using var cts = new CancellationTokenSource();
        bool cancelledSeen = false;
        wait.Start(e, 10f, cts.Token, () => cancelledSeen = wait.Token.IsCancellationRequested);
        host.RunFrames(5);
        e.Time.TimeScale = 0f;
        cts.Cancel();
        host.Step();
        e.Time.TimeScale = 1f;
        Assert.True(cancelledSeen);
        Assert.False(wait.Pending);
        // Started again while it runs, it ends at the new end only, once, and another continuation is refused.
        int restartedEnds = 0;
        Action restarted = () => restartedEnds++;
        wait.Start(e, 0.5f, CancellationToken.None, restarted);
        host.RunFrames(20);
        wait.Restart(e, 0.5f, CancellationToken.None, restarted);
        Assert.Throws<InvalidOperationException>(() => wait.Restart(e, 0.5f, CancellationToken.None, () => { }));
        host.RunFrames(25);
        Assert.Equal(0, restartedEnds);
        host.RunFrames(10);
        Assert.Equal(1, restartedEnds);
        Assert.False(wait.Pending);
        // Armed again and again, it allocates nothing.
        Action again = () => { };
        AllocationCheck.Steady(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                wait.Start(e, 0f, CancellationToken.None, again);
                host.Step();
            }
        });
    }

    sealed class Watcher : TaskWatch
    {
        public readonly List<string> heard = new();
        public int threadHeardOn = -1;
        public void Start(Task task) => Watch(task);
        protected override void Ended(Task task)
        {
            heard.Add("watch");
            threadHeardOn = Environment.CurrentManagedThreadId;
        }
    }

    public enum Ending { OnTheMainThread, WithAsynchronousContinuations, OnAnotherThread }

    [Theory]
    [InlineData(Ending.OnTheMainThread)]
    [InlineData(Ending.WithAsynchronousContinuations)]
    [InlineData(Ending.OnAnotherThread)]
    public void A_watched_task_is_heard_where_and_when_an_await_on_the_main_thread_resumes(Ending ending)
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        int main = Environment.CurrentManagedThreadId;
        var watch = new Watcher();
        var options = ending == Ending.WithAsynchronousContinuations ? TaskCreationOptions.RunContinuationsAsynchronously : TaskCreationOptions.None;
        var source = new TaskCompletionSource(options);
        watch.Start(source.Task);
        Assert.True(watch.Watching);
        if (ending == Ending.OnAnotherThread)
        {
            var other = new Thread(() => source.SetResult());
            other.Start();
            other.Join();
        }
        else source.SetResult();
        if (ending == Ending.OnTheMainThread)
        {
            // Inside the completing call.
            Assert.Equal(new[] { "watch" }, watch.heard);
        }
        else
        {
            // Posted to the main thread's context: heard at a pump of a frame, not before.
            Assert.Empty(watch.heard);
            for (int i = 0; i < 100 && watch.heard.Count == 0; i++) { Thread.Sleep(1); host.Step(); }
            Assert.Equal(new[] { "watch" }, watch.heard);
        }
        Assert.Equal(main, watch.threadHeardOn);
        Assert.False(watch.Watching);
    }
}
