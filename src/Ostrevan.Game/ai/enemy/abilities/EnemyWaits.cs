using Ostrevan.Utils;

namespace Ostrevan.Game.IA.Enemy.Abilities;

/// <summary>Game-time waits of the enemy parts: through the injected adapter, or the same frame-polled wait without one.</summary>
internal static class EnemyWaits
{
    public static Task Delay(ITimeAdapter timeAdapter, int milliseconds)
        => timeAdapter != null ? timeAdapter.Delay(milliseconds) : Wait(milliseconds / 1000f, CancellationToken.None);

    public static Task Delay(ITimeAdapter timeAdapter, int milliseconds, CancellationToken ct)
        => timeAdapter != null ? timeAdapter.Delay(milliseconds, ct) : Wait(milliseconds / 1000f, ct);

    static async Task Wait(float seconds, CancellationToken ct)
    {
        await new WaitForTaskSeconds(seconds, ct);
        ct.ThrowIfCancellationRequested();
    }
}
