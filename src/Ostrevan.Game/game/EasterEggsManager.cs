using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.UI;
using Ostrevan.Engine.Time;
using Ostrevan.Engine.Web;

namespace Ostrevan.Data
{
    /// <summary>A channel the menu greets when the player takes its name.</summary>
    [Serializable]
    public class EasterEggData
    {
        public string channelKey = "";
        public string channelName = "";
        public string videoURL = "";
        public string iconURL = "";
        public string comment = "";
    }

    /// <summary>
    /// The menu's small surprise: a player named after a listed channel sees its icon, fetched from the web;
    /// the studio's own name adds a decoration. The name is shown on a label in any case.
    /// </summary>
    public class EasterEggsManager : Component
    {
        public List<EasterEggData> easterEggs = new();
        public SceneObject youtuberIcon;
        public SceneObject ostrevanEE;
        public Text nameLabel;

        protected ISettings settings;
        protected ISaveLoadService saveLoadService;

        public void Inject(ISettings settings = null, ISaveLoadService saveLoadService = null)
        {
            this.settings = settings;
            this.saveLoadService = saveLoadService;
        }

        /// <summary>The icon download under way, if any (tests wait on it).</summary>
        public Task IconDownload { get; private set; } = Task.CompletedTask;

        protected override void Start()
        {
            string name = PlayerName();
            var match = GetChannelByName(name);
            if (match != null) OnActivateChannel(match);
            if (nameLabel != null) nameLabel.text = name;
        }

        // The settings learn the name from the play menu's field; on a fresh start only the store has it.
        string PlayerName()
        {
            string name = settings?.PlayerName;
            if (string.IsNullOrEmpty(name)) name = saveLoadService?.LoadService?.LoadStringProperty("PlayerName");
            return name ?? "";
        }

        public EasterEggData GetChannelByName(string txt)
        {
            string wanted = (txt ?? "").ToLowerInvariant();
            if (easterEggs == null) return null;
            foreach (var entry in easterEggs)
                if (entry != null && (entry.channelKey ?? "").ToLowerInvariant() == wanted) return entry;
            return null;
        }

        public void OnActivateChannel(EasterEggData data)
        {
            if (data == null) return;
            youtuberIcon?.SetActive(true);
            IconDownload = DownloadIcon(data.iconURL);
            IconDownload.Forget("Easter egg icon");
            ostrevanEE?.SetActive(data.channelKey == "ostrevan");
        }

        async Task DownloadIcon(string url)
        {
            var downloader = ImageDownloader.Of(Engine);
            if (downloader == null) return;
            var result = await downloader.Download(url);
            if (IsDestroyed) return;
            if (!result.Succeeded)
            {
                // No network, or nothing at the address: the icon keeps its own look.
                Engine?.Log.Info($"Easter egg icon not loaded: {result.Error}");
                return;
            }
            // Drawn over the menu's panels the icon is an interface picture; in the backdrop, a mesh.
            var image = youtuberIcon?.GetComponent<Image>();
            if (image != null)
            {
                image.sprite = new Sprite { name = "channel icon", texture = result.Texture };
                image.color = Color.White;
                return;
            }
            var renderer = youtuberIcon?.GetComponent<MeshRenderer>();
            var material = renderer?.Material;
            if (material == null) return;
            // A copy, so the template's shared material keeps its look.
            renderer.Material = new Material(material) { mainTexture = result.Texture, color = Color.White };
        }

        public void PrintEasterEggs()
        {
            var line = new System.Text.StringBuilder();
            foreach (var entry in easterEggs ?? new()) line.Append(entry?.channelKey).Append(',');
            Engine?.Log.Info(line.ToString());
        }

        public void CleanURLS() { }
    }
}
