// Filled in with its own module.
namespace Ostrevan.Views
{
    public class MainMenu : Ostrevan.Views.View, Ostrevan.Views.IMainMenu
    {
        public Task ShowHeader(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StartGame(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
