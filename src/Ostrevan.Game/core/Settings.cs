namespace Ostrevan.Data
{
    /// <summary>
    /// The in-memory settings of the running game, one per application. Setting a property only stores it;
    /// readers take the value when they need it. What the key-value store keeps is loaded by <see cref="SettingsLoader"/>.
    /// </summary>
    public class Settings : ISettings
    {
        public const float DefaultSensitivity = 10f;
        public const float DefaultTransparency = 0.3f;
        public const int DefaultGameLifes = 3;

        bool hD;
        bool music = true;
        bool subtitles = true;
        bool sound = true;
        bool invertY;
        bool tutorial = true;
        bool skipIntro;
        bool interactionPreview = true;
        bool blood;
        int language;
        int gameLifes = DefaultGameLifes;
        int currentGameLifes;
        int startTraps;
        float sensivityValue = DefaultSensitivity;
        float transparency = DefaultTransparency;
        bool darker;
        string playerName = "";
        DifficultyMode difficultyMode = DifficultyMode.Ghost;

        public event Action OnUpdateTransparency;

        public float SensivityValue { get => sensivityValue; set => sensivityValue = value; }
        public bool InvertY { get => invertY; set => invertY = value; }
        public bool Music { get => music; set => music = value; }
        public bool Sound { get => sound; set => sound = value; }
        public DifficultyMode DifficultyMode { get => difficultyMode; set => difficultyMode = value; }
        public bool Blood { get => blood; set => blood = value; }
        public bool Tutorial { get => tutorial; set => tutorial = value; }
        public bool SkipIntro { get => skipIntro; set => skipIntro = value; }
        public bool InteractionPreview { get => interactionPreview; set => interactionPreview = value; }
        public int Language { get => language; set => language = value; }
        public int GameLifes { get => gameLifes; set => gameLifes = value; }
        public int StartTraps { get => startTraps; set => startTraps = value; }
        public int CurrentGameLifes { get => currentGameLifes; set => currentGameLifes = value; }
        public bool Darker { get => darker; set => darker = value; }
        /// <summary>Never null: a null name is kept as "".</summary>
        public string PlayerName { get => playerName; set => playerName = value ?? ""; }
        public float Transparency { get => transparency; set => transparency = value; }
        public bool Subtitles { get => subtitles; set => subtitles = value; }
        public bool HD { get => hD; set => hD = value; }

        /// <summary>Tells the fading panels to read <see cref="Transparency"/> again.</summary>
        public void UpdateTransparency() => OnUpdateTransparency?.Invoke();
    }
}
