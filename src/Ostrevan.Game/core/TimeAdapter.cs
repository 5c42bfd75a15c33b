using Ostrevan.Engine;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Time;

namespace Ostrevan.Utils
{
    /// <summary>Game-time delays: they stand still while the time scale is 0.</summary>
    public class TimeAdapter : Component, ITimeAdapter
    {
        public Task Delay(int milliseconds) => Wait(Seconds(TimeSpan.FromMilliseconds(milliseconds)));

        public Task Delay(TimeSpan time) => Wait(Seconds(time));

        public Task Delay(int milliseconds, CancellationToken ct) => Wait(Seconds(TimeSpan.FromMilliseconds(milliseconds)), ct);

        public Task Delay(TimeSpan time, CancellationToken ct) => Wait(Seconds(time), ct);

        static float Seconds(TimeSpan span) => (float)span.TotalSeconds;

        static async Task Wait(float seconds)
        {
            await new WaitForTaskSeconds(seconds);
        }

        /// <summary>The adapter's game-time wait, for parts that may have no adapter injected.</summary>
        internal static async Task Wait(float seconds, CancellationToken ct)
        {
            await new WaitForTaskSeconds(seconds, ct);
            ct.ThrowIfCancellationRequested();
        }
    }

    /// <summary>A wait on game time, polled once a frame; a cancelled token ends it at the next poll, even while paused.</summary>
    public sealed class WaitForTaskSeconds : FrameWait
    {
        public readonly CancellationToken ct;
        public readonly float seconds;
        public readonly float startTime;
        readonly GameClock clock;

        public WaitForTaskSeconds(float seconds) : this(seconds, CancellationToken.None) { }

        public WaitForTaskSeconds(float seconds, CancellationToken ct)
        {
            clock = (Engine.Engine.Current ?? throw new InvalidOperationException("Game-time waits need a running engine.")).Time;
            this.ct = ct;
            this.seconds = seconds;
            startTime = clock.Time;
        }

        public bool keepWaiting
        {
            get
            {
                float elapsed = clock.Time - startTime;
                if (elapsed >= seconds) return false;
                return !ct.IsCancellationRequested;
            }
        }

        public override bool KeepWaiting => keepWaiting;
    }

    /// <summary>Waits on unscaled time: goes on while the game is paused.</summary>
    public static class RealTimeDelayRunner
    {
        public static Task Delay(TimeSpan ts) => Wait((float)ts.TotalSeconds);
        public static Task Delay(int ms) => Wait((float)TimeSpan.FromMilliseconds(ms).TotalSeconds);

        static async Task Wait(float seconds)
        {
            var clock = (Engine.Engine.Current ?? throw new InvalidOperationException("Real-time waits need a running engine.")).Time;
            float start = clock.UnscaledTime;
            await new WaitUntil(() => clock.UnscaledTime - start >= seconds);
        }
    }
}
