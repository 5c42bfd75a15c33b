namespace Ostrevan.Engine.Scene;

/// <summary>
/// Base of scene objects and components. A destroyed object compares equal to null, so code that
/// held a reference finds it absent; reads answer defaults and calls do nothing.
/// </summary>
public abstract class EngineObject
{
    static int nextId;

    public int InstanceId { get; } = Interlocked.Increment(ref nextId);

    public bool IsDestroyed { get; internal set; }

    public abstract string Name { get; set; }

    public static bool IsAlive(EngineObject o) => o is not null && !o.IsDestroyed;

    public static bool operator ==(EngineObject a, EngineObject b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject a, EngineObject b) => !(a == b);

    public static implicit operator bool(EngineObject o) => IsAlive(o);

    public override bool Equals(object obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => InstanceId;
    public override string ToString() => IsDestroyed ? "(destroyed)" : Name;
}
