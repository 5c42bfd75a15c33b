using System.Net;
using System.Net.Http.Headers;
using Ostrevan.Engine.Rendering;
using StbImageSharp;

namespace Ostrevan.Engine.Web;

/// <summary>The outcome of an image download: a texture, or the reason there is none.</summary>
public sealed class ImageDownload
{
    public Texture2D Texture { get; init; }
    /// <summary>Empty on success; otherwise a short reason fit for the log.</summary>
    public string Error { get; init; } = "";
    public bool Succeeded => Texture != null;
}

/// <summary>
/// Downloads a picture over http or https into a texture. Other schemes are refused; the request has a
/// timeout; a body larger than the cap (by its declared length or while it is read) is dropped; only images
/// that decode, within a pixel limit, are returned. Every failure answers with its reason and never throws.
/// </summary>
public sealed class ImageDownloader : IDisposable
{
    readonly HttpClient client;

    /// <param name="handler">The message handler under the client (tests pass a stub; the default reaches the network).</param>
    public ImageDownloader(HttpMessageHandler handler = null)
    {
        client = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: true);
        client.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
    }

    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>Largest body accepted, in bytes.</summary>
    public long MaxBytes { get; set; } = 2 * 1024 * 1024;
    /// <summary>Largest side accepted, in pixels.</summary>
    public int MaxSide { get; set; } = 2048;

    public async Task<ImageDownload> Download(string url, CancellationToken cancellationToken = default)
    {
        if (!UrlOpener.IsAllowed(url, out var uri)) return Fail($"'{url}' is not an http or https address");
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(Timeout);
        byte[] body;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("image/*"));
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            if (!response.IsSuccessStatusCode)
                return Fail($"{uri.Host} answered {(int)response.StatusCode} {response.ReasonPhrase}");
            long? declared = response.Content.Headers.ContentLength;
            if (declared > MaxBytes) return Fail($"the image is {declared} bytes, over the cap of {MaxBytes}");
            await using var stream = await response.Content.ReadAsStreamAsync(timeout.Token);
            body = await ReadCapped(stream, timeout.Token);
            if (body == null) return Fail($"the image is over the cap of {MaxBytes} bytes");
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            return Fail($"no answer from {uri.Host} within {Timeout.TotalSeconds:0.#} s");
        }
        catch (OperationCanceledException)
        {
            return Fail("cancelled");
        }
        catch (HttpRequestException e)
        {
            return Fail(e.StatusCode is HttpStatusCode code ? $"{uri.Host} answered {(int)code}" : $"no connection to {uri.Host} ({e.Message})");
        }
        catch (IOException e)
        {
            return Fail($"the download from {uri.Host} broke off ({e.Message})");
        }
        return Decode(body);
    }

    async Task<byte[]> ReadCapped(Stream stream, CancellationToken token)
    {
        using var memory = new MemoryStream();
        var buffer = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(buffer, token);
            if (n == 0) break;
            if (memory.Length + n > MaxBytes) return null;
            memory.Write(buffer, 0, n);
        }
        return memory.ToArray();
    }

    ImageDownload Decode(byte[] body)
    {
        try
        {
            using (var header = new MemoryStream(body, writable: false))
            {
                var info = ImageInfo.FromStream(header);
                if (info == null) return Fail("the answer is not an image");
                if (info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > MaxSide || info.Value.Height > MaxSide)
                    return Fail($"the image is {info.Value.Width}×{info.Value.Height}, over {MaxSide} pixels a side");
            }
            var image = ImageResult.FromMemory(body, ColorComponents.RedGreenBlueAlpha);
            var texture = new Texture2D(image.Width, image.Height) { name = "download" };
            var data = image.Data;
            for (int i = 0, p = 0; i < texture.Pixels.Length; i++, p += 4)
                texture.Pixels[i] = new Color32(data[p], data[p + 1], data[p + 2], data[p + 3]);
            texture.Apply();
            return new ImageDownload { Texture = texture };
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            return Fail($"the image does not decode ({e.Message})");
        }
    }

    ImageDownload Fail(string reason) => new() { Error = reason };

    public void Dispose() => client.Dispose();

    /// <summary>The engine's downloader (made on first use).</summary>
    public static ImageDownloader Of(Engine engine)
    {
        if (engine == null) return null;
        var downloader = engine.GetService<ImageDownloader>();
        if (downloader == null) { downloader = new ImageDownloader(); engine.SetService(downloader); }
        return downloader;
    }
}
