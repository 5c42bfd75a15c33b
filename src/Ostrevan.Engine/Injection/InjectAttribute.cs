namespace Ostrevan.Engine.Injection;

/// <summary>
/// Marks what the container fills: a field or property (set to the bound instance of its type), a
/// method (called with its parameters resolved; methods named <c>Inject</c> need no mark), or the
/// constructor a class binding uses. <see cref="Optional"/> members are left alone when nothing is bound.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Method | AttributeTargets.Constructor | AttributeTargets.Parameter)]
public sealed class InjectAttribute : Attribute
{
    public bool Optional { get; set; }
}
