using System.Net;
using Ostrevan.Data;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.UI;
using Ostrevan.Engine.Web;
using Ostrevan.Game.Tests.Interaction;
using Ostrevan.Game.Tests.Support;

namespace Ostrevan.Game.Tests.Aids;

/// <summary>The menu greets a player named after a listed channel with its icon; the name label shows in any case.</summary>
public class EasterEggsTests
{
    /// <summary>
    /// The address is recorded before Answer runs, so a request whose answer throws is still listed
    /// in Asked.
    /// </summary>
    sealed class Stub : HttpMessageHandler
    {
        public readonly List<string> Asked = new();
        public Func<HttpResponseMessage> Answer;
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Asked.Add(request.RequestUri.AbsoluteUri);
            return Task.FromResult(Answer());
        }
    }

    // A 1×1 BMP of one colour.
    static byte[] Pixel(byte r, byte g, byte b)
    {
        // The 58 bytes are 54 of headers plus one pixel row: three colour bytes, padded to the
        // four that a BMP row must be a multiple of.
        var data = new byte[58];
        data[0] = (byte)'B'; data[1] = (byte)'M';
        // File size at offset 2, start of the pixel data at 10, length of the info header at 14.
        BitConverter.GetBytes(58).CopyTo(data, 2); BitConverter.GetBytes(54).CopyTo(data, 10); BitConverter.GetBytes(40).CopyTo(data, 14);
        // Width and height of 1, one plane, 24 bits per pixel.
        BitConverter.GetBytes(1).CopyTo(data, 18); BitConverter.GetBytes(1).CopyTo(data, 22); data[26] = 1; data[28] = 24;
        // BMP stores blue first, so Pixel(9, 99, 199) is written as 199, 99, 9.
        data[54] = b; data[55] = g; data[56] = r;
        return data;
    }

    sealed class Fixture
    {
        public readonly InteractionRig Rig = new();
        public readonly Stub Web = new() { Answer = () => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(Pixel(9, 99, 199)) } };
        public readonly SceneObject Icon, Decoration;
        public readonly Material Plain = new() { color = Color.Red };
        public EasterEggsManager Manager;
        public Text Label;

        public Fixture(string playerName, string[] keys, Func<HttpResponseMessage> answer = null, bool picture = false)
        {
            // Replaced before activation, because the manager may ask for the icon as soon as it
            // wakes.
            if (answer != null) Web.Answer = answer;
            Rig.Engine.SetService(new ImageDownloader(Web));
            Rig.Container.BindInstance<ISettings>(Fake<ISettings>.Create().Set("PlayerName", playerName).Object);
            var root = Rig.Object("Easter Eggs");
            Icon = Rig.Object("Icon");
            Icon.Transform.SetParent(root.Transform);
            if (picture) Icon.AddComponent<Image>();
            else Icon.AddComponent<MeshRenderer>().Material = Plain;
            Decoration = Rig.Object("Decoration");
            Decoration.Transform.SetParent(root.Transform);
            Label = root.AddComponent<Text>();
            Manager = root.AddComponent<EasterEggsManager>();
            Manager.youtuberIcon = Icon;
            Manager.ostrevanEE = Decoration;
            Manager.nameLabel = Label;
            // The entry's index goes into its address, so the address requested tells which entry
            // was chosen even when two keys differ only in case.
            Manager.easterEggs = keys.Select((k, i) => new EasterEggData { channelKey = k, iconURL = $"https://icons.test/{i}.bmp" }).ToList();
            Rig.Activate(root);
            Rig.Until(() => Manager.IconDownload.IsCompleted, 60);
            Rig.Frames(2);
        }
    }

    /// <summary>
    /// "Twin" fits both keys and the first wins, so 0.bmp is fetched. An empty name matches an
    /// empty key like any other. In the two studio rows the decoration shows for the listed key
    /// "ostrevan" but not for "Ostrevan".
    /// </summary>
    [Theory]
    // player name, listed keys → the entry shown (-1 none), whether the studio decoration shows
    [InlineData("nightcandle", new[] { "NightCandle", "Other" }, 0, false)]
    [InlineData("Twin", new[] { "twin", "TWIN" }, 0, false)]
    [InlineData("OSTREVAN", new[] { "Other", "ostrevan" }, 1, true)]
    [InlineData("ostrevan", new[] { "Ostrevan" }, 0, false)]
    [InlineData("", new[] { "Someone", "" }, 1, false)]
    [InlineData("Nobody", new[] { "Someone" }, -1, false)]
    public void A_matching_name_shows_its_channel_s_icon_and_the_label_always_shows_the_name(string name, string[] keys, int shown, bool decoration)
    {
        var f = new Fixture(name, keys);
        Assert.Equal(name, f.Label.text);
        Assert.Equal(shown >= 0, f.Icon.ActiveSelf);
        Assert.Equal(decoration, f.Decoration.ActiveSelf);
        if (shown < 0)
        {
            // With no match nothing may be downloaded.
            Assert.Empty(f.Web.Asked);
            return;
        }
        Assert.Equal(new[] { $"https://icons.test/{shown}.bmp" }, f.Web.Asked);
        var material = f.Icon.GetComponent<MeshRenderer>().Material;
        // A 24-bit bitmap carries no alpha, so the pixel must come out opaque.
        Assert.Equal(new Color32(9, 99, 199, 255), material.mainTexture.Pixels[0]);
        // The shared material is left alone.
        Assert.Null(f.Plain.mainTexture);
    }

    [Fact]
    public void Without_a_network_the_icon_keeps_its_own_look_with_one_quiet_line()
    {
        var f = new Fixture("NightCandle", new[] { "nightcandle" }, () => throw new HttpRequestException("Network is unreachable"));
        Assert.True(f.Icon.ActiveSelf);
        // Same compares references: the renderer must still hold the very material it started
        // with.
        Assert.Same(f.Plain, f.Icon.GetComponent<MeshRenderer>().Material);
        Assert.Single(f.Rig.Log.Entries, e => e.Message.Contains("Easter egg icon not loaded") && e.Message.Contains("no connection"));
        // A missing connection counts as normal, so nothing above or below Info may be logged.
        Assert.DoesNotContain(f.Rig.Log.Entries, e => e.Level != Engine.Diagnostics.LogLevel.Info);
    }

    [Fact]
    public void An_icon_drawn_over_the_menu_gets_the_picture_as_its_sprite()
    {
        // With picture set, the icon carries an Image instead of a MeshRenderer, so the download
        // has to go to the sprite.
        var f = new Fixture("CryptCrawler", new[] { "cryptcrawler" }, picture: true);
        var image = f.Icon.GetComponent<Image>();
        Assert.Equal(new Color32(9, 99, 199, 255), image.sprite.texture.Pixels[0]);
    }
}
