using Ostrevan.Engine.Scene;

namespace Ostrevan.Game
{
    /// <summary>Carries the start-of-run and end-of-run signals to everything that keeps per-run state.</summary>
    public class GameRestarter : Component, IGameRestarter
    {
        public event Action OnEndGame;
        public event Action OnStartGame;

        public void EndGame() => OnEndGame?.Invoke();
        public void StartGame() => OnStartGame?.Invoke();
    }
}
