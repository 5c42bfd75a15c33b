namespace Ostrevan.Game.Hints;

// Filled in with its own module.
/// <summary>One hint of a hint source.</summary>
[Serializable]
public class HintInfo
{
}
