// Filled in with its own module.
namespace Ostrevan.Data
{
    public class Settings : Ostrevan.Data.ISettings
    {
#pragma warning disable CS0067
        public event System.Action OnUpdateTransparency;
#pragma warning restore CS0067
        public float SensivityValue { get; set; }
        public bool InvertY { get; set; }
        public bool Music { get; set; }
        public bool Sound { get; set; }
        public Ostrevan.Data.DifficultyMode DifficultyMode { get; set; }
        public bool Blood { get; set; }
        public bool Tutorial { get; set; }
        public bool SkipIntro { get; set; }
        public bool InteractionPreview { get; set; }
        public int Language { get; set; }
        public int GameLifes { get; set; }
        public int StartTraps { get; set; }
        public int CurrentGameLifes { get; set; }
        public bool Darker { get; set; }
        public string PlayerName { get; set; }
        public float Transparency { get; set; }
        public bool Subtitles { get; set; }
        public bool HD { get; set; }
        public void UpdateTransparency() { }
    }
}
