namespace Ostrevan.Engine.Injection;

/// <summary>A binding is missing, wrong, or part of a cycle; the message names the contract and who asked.</summary>
public sealed class InjectionException : Exception
{
    public Type Contract { get; }

    public InjectionException(string message, Type contract = null, Exception inner = null) : base(message, inner)
    {
        Contract = contract;
    }
}
