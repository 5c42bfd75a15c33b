using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Audio;

/// <summary>
/// The ears: placed voices are attenuated and panned against this object's position and orientation.
/// One is in use: the one enabled last (usually on the player's camera).
/// </summary>
public class AudioListener : Component
{
    protected internal override void OnEnable() => AudioSystem.Of(Engine)?.AddListener(this);
    protected internal override void OnDisable() => AudioSystem.Of(Engine)?.RemoveListener(this);
}
