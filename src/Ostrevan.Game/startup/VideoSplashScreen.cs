using Ostrevan.Engine.Scene;

#pragma warning disable CS0067 // raised once the module lands

namespace Ostrevan.Views;

// Filled in with its own module.
/// <summary>The start-up video.</summary>
public class VideoSplashScreen : Component
{
    /// <summary>Raised once, when the video ends or fails.</summary>
    public event Action OnSplashFinished;
    public void Play() { }
}
