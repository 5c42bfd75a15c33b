using Ostrevan.Engine.Tweening;

namespace Ostrevan.Utils
{
    public static class TweenAwaitExtensions
    {
        /// <summary>
        /// Ends when the tween completes or is killed, or when the token is cancelled (which kills the tween
        /// where it stands). Always ends normally; callers test their token afterwards. A tween that is
        /// already over ends the wait at once instead of hanging it.
        /// </summary>
        public static async Task AwaitTween(this Tween tween, CancellationToken cancellationToken)
        {
            if (cancellationToken.IsCancellationRequested) return;
            if (tween == null || !tween.IsAlive) return;
            var source = new TaskCompletionSource<bool>();
            Action handler = () => source.TrySetResult(true);
            tween.OnCompleted += handler;
            tween.OnKilled += handler;
            var registration = cancellationToken.Register(() => tween.Kill(false));
            try
            {
                if (!source.Task.IsCompleted) await source.Task;
            }
            finally
            {
                tween.OnCompleted -= handler;
                tween.OnKilled -= handler;
                registration.Dispose();
            }
        }
    }

    public static class AsyncAwaiter
    {
        /// <summary>Ends when the source completes (with any result) or the token is cancelled; a faulted source rethrows.</summary>
        public static async Task AwaitTask(TaskCompletionSource<bool> tcs, CancellationToken ct)
        {
            if (ct.IsCancellationRequested) return;
            using (ct.Register(() => tcs.TrySetResult(true)))
            {
                await tcs.Task;
            }
        }
    }
}
