/*
 * Checks that ImageDownloader turns a served bitmap into a texture and answers every refusal or
 * failure tried here with a result that carries a reason, not an exception. Most tests replace the
 * network with Stub, an HTTP handler whose answer is a delegate, and With wraps it in a downloader
 * with small limits. Bmp makes the picture bytes, so no image files are needed. One test uses a
 * real socket on the loopback address, to cover the path that Stub bypasses.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Web;

namespace Ostrevan.Engine.Tests.Web;

public class ImageDownloaderTests
{
    /// <summary>A 24-bit bottom-up BMP of the given size, every pixel one colour.</summary>
    static byte[] Bmp(int width, int height, byte r, byte g, byte b)
    {
        // Rows in a BMP are padded to a multiple of four bytes: a width of 3 gives 9 bytes,
        // rounded up to 12, so a 3 × 2 picture takes 54 + 24 = 78 bytes.
        int row = (width * 3 + 3) & ~3;
        int size = 54 + row * height;
        var data = new byte[size];
        void I32(int at, int v) => BitConverter.GetBytes(v).CopyTo(data, at);
        data[0] = (byte)'B'; data[1] = (byte)'M';
        // File size, offset of the pixels, length of the info header, then width and height. A
        // positive height means the bottom row comes first.
        I32(2, size); I32(10, 54); I32(14, 40); I32(18, width); I32(22, height);
        // One colour plane and 24 bits a pixel. The compression field at 30 keeps the array's
        // zero, which means uncompressed.
        data[26] = 1; data[28] = 24; I32(34, row * height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int p = 54 + y * row + x * 3;
                // BMP stores the channels as blue, green, red.
                data[p] = b; data[p + 1] = g; data[p + 2] = r;
            }
        return data;
    }

    sealed class Stub : HttpMessageHandler
    {
        /// <summary>
        /// Gets the downloader's cancellation token as well as the request, which lets an answer
        /// hang until it is cancelled.
        /// </summary>
        readonly Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer;
        public Stub(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) => this.answer = answer;
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) => answer(request, cancellationToken);
    }

    /// <summary>A body that never says how long it is.</summary>
    sealed class UnsizedContent : HttpContent
    {
        readonly byte[] bytes;
        public UnsizedContent(byte[] bytes) => this.bytes = bytes;
        protected override Task SerializeToStreamAsync(Stream stream, TransportContext context) => stream.WriteAsync(bytes).AsTask();
        /// <summary>
        /// Returning false leaves out the Content-Length header, so a body that is too long can be
        /// noticed only while it is being read.
        /// </summary>
        protected override bool TryComputeLength(out long length) { length = 0; return false; }
    }

    /// <summary>
    /// The limits sit just under the refusal cases: 70 KiB against 64 KiB, and 600 pixels against
    /// 512.
    /// </summary>
    static ImageDownloader With(HttpStatusCode status, HttpContent content) =>
        new(new Stub((_, _) => Task.FromResult(new HttpResponseMessage(status) { Content = content }))) { MaxBytes = 64 * 1024, MaxSide = 512 };

    [Fact]
    public async Task A_served_picture_becomes_a_texture_with_its_pixels()
    {
        using var downloader = With(HttpStatusCode.OK, new ByteArrayContent(Bmp(3, 2, 200, 40, 10)));
        var result = await downloader.Download("https://icons.test/channel.bmp");
        Assert.True(result.Succeeded, result.Error);
        Assert.Equal((3, 2), (result.Texture.Width, result.Texture.Height));
        // The three channels differ, so swapping any two would fail here. The source has no alpha,
        // and the texture is expected to be opaque.
        Assert.All(result.Texture.Pixels, p => Assert.Equal(new Color32(200, 40, 10, 255), p));
    }

    /// <summary>
    /// Each row holds a piece of the expected reason, a factory and an address. Only one thing is
    /// wrong in a row: the ftp one would be served a valid picture, and the 600 × 1 bitmap has 54 +
    /// 1800 = 1854 bytes, far below the byte cap. The factory lets each test create and dispose its
    /// own downloader.
    /// </summary>
    public static TheoryData<string, Func<ImageDownloader>, string> Refusals => new()
    {
        { "not an http or https address", () => With(HttpStatusCode.OK, new ByteArrayContent(Bmp(1, 1, 0, 0, 0))), "ftp://icons.test/a.bmp" },
        { "answered 404", () => With(HttpStatusCode.NotFound, new ByteArrayContent(Array.Empty<byte>())), "https://icons.test/a.bmp" },
        { "over the cap", () => With(HttpStatusCode.OK, new ByteArrayContent(new byte[70 * 1024])), "https://icons.test/a.bmp" },
        { "over the cap", () => With(HttpStatusCode.OK, new UnsizedContent(new byte[70 * 1024])), "https://icons.test/a.bmp" },
        { "not an image", () => With(HttpStatusCode.OK, new StringContent("<html>hello</html>")), "https://icons.test/a.bmp" },
        { "pixels a side", () => With(HttpStatusCode.OK, new ByteArrayContent(Bmp(600, 1, 0, 0, 0))), "https://icons.test/a.bmp" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task What_is_not_a_small_picture_over_http_is_refused_with_its_reason(string reason, Func<ImageDownloader> make, string url)
    {
        using var downloader = make();
        var result = await downloader.Download(url);
        Assert.False(result.Succeeded);
        Assert.Contains(reason, result.Error);
    }

    [Fact]
    public async Task A_server_that_never_answers_times_out()
    {
        // The delay ends only through the token, so the return is never reached; it is there to
        // give the lambda its type.
        using var downloader = new ImageDownloader(new Stub(async (_, ct) => { await Task.Delay(Timeout.Infinite, ct); return null; }))
        {
            Timeout = TimeSpan.FromMilliseconds(50),
        };
        var result = await downloader.Download("https://icons.test/slow.bmp");
        Assert.False(result.Succeeded);
        Assert.Contains("no answer", result.Error);
    }

    [Fact]
    public async Task Over_a_real_loopback_socket_the_picture_arrives_and_a_closed_port_is_a_quiet_failure()
    {
        // Port 0 lets the system pick a free port, which is known only after Start.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var body = Bmp(2, 2, 10, 200, 30);
        var serve = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            using var stream = client.GetStream();
            var buffer = new byte[4096];
            var request = new StringBuilder();
            // A request may arrive in several reads, so they are gathered until the blank line
            // that ends the headers; a read of 0 means the client has closed.
            while (!request.ToString().Contains("\r\n\r\n"))
            {
                int n = await stream.ReadAsync(buffer);
                if (n == 0) break;
                request.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            // Connection: close keeps the client from reusing this connection, so the second
            // download has to open a new one.
            var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: image/bmp\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(head);
            await stream.WriteAsync(body);
        });
        using var downloader = new ImageDownloader { Timeout = TimeSpan.FromSeconds(20) };
        var result = await downloader.Download($"http://127.0.0.1:{port}/icon.bmp");
        // Waiting here brings out any exception from the server task and lets it finish before the
        // listener stops.
        await serve;
        listener.Stop();
        Assert.True(result.Succeeded, result.Error);
        Assert.Equal(new Color32(10, 200, 30, 255), result.Texture.Pixels[0]);

        // Nobody listens there any more: no exception, a reason.
        var refused = await downloader.Download($"http://127.0.0.1:{port}/icon.bmp");
        Assert.False(refused.Succeeded);
        Assert.Contains("no connection", refused.Error);
    }
}
