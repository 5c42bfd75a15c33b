// Filled in with its own module.
namespace Ostrevan.Views
{
    public class PlayMenu : Ostrevan.Views.View, Ostrevan.Views.IPlayMenu
    {
#pragma warning disable CS0067
        public event System.Action OnClickStartGame;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action OnClickCloseMenu;
#pragma warning restore CS0067
        public Task ShowHeader(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
