using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Tests;

/// <summary>Scenes made in code: build index i runs the i-th builder.</summary>
sealed class BuiltScenes : ISceneSource
{
    public Action<Scene.Scene>[] builders;
    public BuiltScenes(params Action<Scene.Scene>[] builders) => this.builders = builders;
    public int SceneCount => builders.Length;
    public string GetSceneName(int i) => "s" + i;
    public void Build(int i, Scene.Scene scene) => builders[i](scene);
}
