namespace Ostrevan.Engine.Core;

/// <summary>Application-wide settings the game may change; the host reads them.</summary>
public sealed class ApplicationSettings
{
    /// <summary>Frames per second the host aims for; -1 means as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = -1;
    /// <summary>0 off, 1 every vertical blank.</summary>
    public int VSyncCount { get; set; } = 1;
    /// <summary>-1 keeps the screen awake.</summary>
    public int SleepTimeout { get; set; } = -2;
    public int QualityLevel { get; set; } = 2;
    public string[] QualityNames { get; set; } = { "Low", "Medium", "High" };
    public string Version { get; set; } = "0.1.0";
    public string ProductName { get; set; } = "Ostrevan";
    bool focused = true;

    /// <summary>Whether the window has the keyboard (the input module sets it each frame).</summary>
    public bool IsFocused
    {
        get => focused;
        set
        {
            if (focused == value) return;
            focused = value;
            OnFocusChanged?.Invoke(value);
        }
    }

    /// <summary>Raised when the window gains (true) or loses (false) the keyboard.</summary>
    public event Action<bool> OnFocusChanged;
    public bool QuitRequested { get; private set; }
    /// <summary>The system language, as a name ("English", "Spanish", …).</summary>
    public string SystemLanguage { get; set; } = "English";
    public string Platform { get; set; } = "Desktop";

    public event Action OnQuit;

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        OnQuit?.Invoke();
    }
}
