// Filled in with its own module.
namespace Ostrevan.SceneManagement
{
    public class SceneLoaderService : Ostrevan.SceneManagement.ISceneLoaderService
    {
#pragma warning disable CS0067
        public event System.Action<int> OnLoadScene;
#pragma warning restore CS0067
        public Task LoadScene(int sceneID, float transitionDuration) => Task.CompletedTask;
        public Task LoadScene(string sceneName, float transitionDuration) => Task.CompletedTask;
    }
}
