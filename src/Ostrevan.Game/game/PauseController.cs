// Filled in with its own module.
namespace Ostrevan.Game
{
    public class PauseController : Ostrevan.Game.IPauseController
    {
        public bool IsPaused { get; set; }
        public Task<bool> PauseGame(CancellationToken cancellationToken) => Task.FromResult(default(bool));
    }
}
