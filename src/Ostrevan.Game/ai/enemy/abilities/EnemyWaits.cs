using Ostrevan.Utils;

namespace Ostrevan.Game.IA.Enemy.Abilities;

/// <summary>Game-time waits of the enemy parts: through the injected adapter, or the same frame-polled wait without one.</summary>
internal static class EnemyWaits
{
    public static Task Delay(ITimeAdapter timeAdapter, int milliseconds)
        => timeAdapter != null ? timeAdapter.Delay(milliseconds) : TimeAdapter.Wait(milliseconds / 1000f, CancellationToken.None);

    public static Task Delay(ITimeAdapter timeAdapter, int milliseconds, CancellationToken ct)
        => timeAdapter != null ? timeAdapter.Delay(milliseconds, ct) : TimeAdapter.Wait(milliseconds / 1000f, ct);
}
