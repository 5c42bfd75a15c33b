namespace Ostrevan.Views;

/// <summary>A view shown over play, with nothing of its own.</summary>
public class GameView : View, IGameView
{
}
