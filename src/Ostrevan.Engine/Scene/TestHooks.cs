namespace Ostrevan.Engine.Scene;

public static class SceneBuildExtensions
{
    /// <summary>Attaches a constructed component without running hooks: for builders of scenes and templates.</summary>
    public static void AttachComponentForTest(this SceneObject o, Component c) => o.AttachComponent(c);

    /// <summary>Adds a root to a scene being built.</summary>
    public static void AddRootForTest(this Scene s, SceneObject o) { s.AddRoot(o); o.RefreshActivation(); }
}
