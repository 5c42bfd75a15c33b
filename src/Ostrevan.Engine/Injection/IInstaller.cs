namespace Ostrevan.Engine.Injection;

/// <summary>Makes a group of bindings; the composition root installs them in order, then starts the container.</summary>
public interface IInstaller
{
    void InstallBindings(DiContainer container);
}
