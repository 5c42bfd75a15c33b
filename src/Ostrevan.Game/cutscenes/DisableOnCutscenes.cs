using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.Cutscenes;

/// <summary>Marks a roster enemy that is hidden while a gameplay cutscene plays.</summary>
public class DisableOnCutscenes : Component
{
}
