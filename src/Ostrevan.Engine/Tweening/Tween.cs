namespace Ostrevan.Engine.Tweening;

/// <summary>
/// A running animation of a value over time. Completes once (OnCompleted) or is killed (OnKilled);
/// after either it is no longer alive.
/// </summary>
public abstract class Tween
{
    /// <summary>Raised once when the tween reaches its end.</summary>
    public event Action OnCompleted;
    /// <summary>Raised once when the tween is killed (also after completing with Kill(true)).</summary>
    public event Action OnKilled;

    public bool IsComplete { get; protected set; }
    /// <summary>False once completed or killed.</summary>
    public bool IsAlive { get; protected set; } = true;

    /// <summary>Stops the tween; with complete, it first jumps to its end values and completes.</summary>
    public abstract void Kill(bool complete = false);

    protected void RaiseCompleted() => OnCompleted?.Invoke();
    protected void RaiseKilled() => OnKilled?.Invoke();
}
