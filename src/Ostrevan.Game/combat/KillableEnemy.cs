using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Time;
using Ostrevan.Game.Player;
using Ostrevan.Utils;

namespace Ostrevan.Game.IA.Enemy;

/// <summary>An enemy's life: alive or dead, the death events, and a timed death after which the enemy stands up again.</summary>
public class KillableEnemy : Component, IKillable
{
    protected IPlayer player;
    protected ITimeAdapter timeAdapter;
    protected IGameRestarter gameRestarter;

    bool isAlive = true;

    public event Action OnBeKilled;
    public event Action OnActiveRagdoll;
    public event Action OnBeResurrected;

    public void Inject(IPlayer player = null, ITimeAdapter timeAdapter = null, IGameRestarter gameRestarter = null)
    {
        this.player = player;
        this.timeAdapter = timeAdapter;
        this.gameRestarter = gameRestarter;
    }

    public new bool IsAlive { get => isAlive; set => isAlive = value; }

    public void Init(CancellationToken cancellationToken) => isAlive = true;

    public void Die(bool activeRagdoll)
    {
        isAlive = false;
        OnBeKilled?.Invoke();
        if (activeRagdoll) OnActiveRagdoll?.Invoke();
    }

    /// <summary>Dead for a while: back up when the time is over, or at once when the player is caught, dies by accident or the run ends.</summary>
    public async Task Die(bool activeRagdoll, float diedTime)
    {
        var done = new TaskCompletionSource<bool>();
        Die(activeRagdoll);
        Action stop = () => done.TrySetResult(false);
        if (gameRestarter != null) gameRestarter.OnEndGame += stop;
        if (player != null) { player.OnCatched += stop; player.OnDeadByAccident += stop; }
        try
        {
            StartDeadTime(done, diedTime).Forget("KillableEnemy dead time");
            await done.Task;
        }
        finally
        {
            if (gameRestarter != null) gameRestarter.OnEndGame -= stop;
            if (player != null) { player.OnCatched -= stop; player.OnDeadByAccident -= stop; }
        }
        // The brain may have brought the enemy back at a new life meanwhile.
        if (isAlive) return;
        OnBeResurrected?.Invoke();
        isAlive = true;
    }

    async Task StartDeadTime(TaskCompletionSource<bool> done, float seconds)
    {
        if (timeAdapter != null) await timeAdapter.Delay(TimeSpan.FromSeconds(Math.Max(0f, seconds)));
        done.TrySetResult(true);
    }
}
