// Filled in with its own module.
namespace Ostrevan.Views
{
    public class SceneTransitionView : Ostrevan.Views.View, Ostrevan.Views.ISceneTransitionView
    {
        public Task ShowTitle(string title, string subttitle, CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
