using EngineCore = Ostrevan.Engine.Engine;
using EngineScene = Ostrevan.Engine.Scene.Scene;
using SceneLoadOperation = Ostrevan.Engine.Scene.SceneLoadOperation;

namespace Ostrevan.SceneManagement
{
    /// <summary>
    /// Loads scenes by build index, replacing the loaded one, and tells when a load is done:
    /// <see cref="OnLoadScene"/> is raised with the requested index before the awaiting caller resumes.
    /// </summary>
    public class SceneLoaderService : ISceneLoaderService
    {
        readonly EngineCore engine;

        public event Action<int> OnLoadScene;

        public SceneLoaderService() { }

        public SceneLoaderService(EngineCore engine) { this.engine = engine; }

        EngineCore Engine => engine ?? EngineCore.Current ?? throw new InvalidOperationException("Scene loads need a running engine.");

        /// <summary>
        /// Completes at the first scene-loaded notification after the request, whatever scene it reports.
        /// A load the engine refuses (no such index) or that fails to build ends the task with that error
        /// instead of leaving it pending. <paramref name="transitionDuration"/> is not used.
        /// </summary>
        public async Task LoadScene(int sceneID, float transitionDuration)
        {
            var scenes = Engine.Scenes;
            var record = new SceneLoadRecord(this, sceneID);
            // Listen before asking: outside a frame the engine loads within the call.
            scenes.SceneLoaded += record.OnLevelFinishedLoading;
            try
            {
                var operation = scenes.LoadScene(sceneID);
                record.Watch(operation);
                await record.Source.Task;
            }
            finally
            {
                scenes.SceneLoaded -= record.OnLevelFinishedLoading;
                record.Source = null;
            }
        }

        /// <summary>Loading by name is not supported.</summary>
        public Task LoadScene(string sceneName, float transitionDuration)
            => throw new NotImplementedException($"Scenes are loaded by build index; \"{sceneName}\" cannot be loaded by name.");

        void Loaded(int sceneID, EngineScene scene)
        {
            Engine.Log.Info("Loaded scene is " + scene?.Name);
            try { OnLoadScene?.Invoke(sceneID); }
            catch (Exception e) { Engine.Log.Exception(e, "OnLoadScene handler failed"); }
        }

        /// <summary>One load: the requested index and the source its caller awaits.</summary>
        sealed class SceneLoadRecord
        {
            readonly SceneLoaderService owner;
            public readonly int sceneID;
            public TaskCompletionSource<bool> Source;

            public SceneLoadRecord(SceneLoaderService owner, int sceneID)
            {
                this.owner = owner;
                this.sceneID = sceneID;
                Source = new TaskCompletionSource<bool>();
            }

            public void OnLevelFinishedLoading(EngineScene scene)
            {
                var source = Source;
                if (source == null || source.Task.IsCompleted) return;
                owner.Loaded(sceneID, scene);
                source.TrySetResult(true);
            }

            public void Watch(SceneLoadOperation operation)
            {
                if (operation.Task.IsCompleted) { Failed(operation.Task); return; }
                operation.Task.ContinueWith(Failed, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
            }

            void Failed(Task<EngineScene> load)
            {
                if (!load.IsFaulted) return;
                var source = Source;
                if (source == null || source.Task.IsCompleted) return;
                source.TrySetException(load.Exception!.InnerExceptions);
            }
        }
    }
}
