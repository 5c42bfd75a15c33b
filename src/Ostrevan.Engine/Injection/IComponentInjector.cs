using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Injection;

/// <summary>Fills a component's injected members before its creation hook runs.</summary>
public interface IComponentInjector
{
    void InjectComponent(Component component);
}
