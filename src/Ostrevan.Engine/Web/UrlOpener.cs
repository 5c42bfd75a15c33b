using System.Diagnostics;
using Ostrevan.Engine.Diagnostics;

namespace Ostrevan.Engine.Web;

/// <summary>
/// Opens a web address in the user's browser. Only absolute http and https addresses are accepted, and the
/// opener is started without a shell with the address as its single argument, so nothing in the address is
/// ever run as a command.
/// </summary>
public sealed class UrlOpener
{
    readonly Log log;
    readonly Func<ProcessStartInfo, bool> start;

    /// <param name="start">Starts the opener process; true when it started (tests pass their own).</param>
    public UrlOpener(Log log, Func<ProcessStartInfo, bool> start = null)
    {
        this.log = log;
        this.start = start ?? StartProcess;
    }

    /// <summary>The program that hands an address to the browser.</summary>
    public string Opener { get; set; } = "xdg-open";

    /// <summary>Whether the address is an absolute http or https one.</summary>
    public static bool IsAllowed(string url, out Uri uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        uri = parsed;
        return true;
    }

    /// <summary>True when the browser was asked to open the address.</summary>
    public bool Open(string url)
    {
        if (!IsAllowed(url, out var uri))
        {
            log?.Warning($"UrlOpener: refused to open '{url}': only http and https addresses are opened");
            return false;
        }
        var info = new ProcessStartInfo(Opener) { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            if (start(info)) return true;
            log?.Warning($"UrlOpener: '{Opener}' did not start; {uri.AbsoluteUri} was not opened");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException or IOException)
        {
            log?.Warning($"UrlOpener: no browser opener ('{Opener}': {e.Message}); {uri.AbsoluteUri} was not opened");
        }
        return false;
    }

    static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process != null;
    }

    /// <summary>The engine's opener (made on first use).</summary>
    public static UrlOpener Of(Engine engine)
    {
        if (engine == null) return null;
        var opener = engine.GetService<UrlOpener>();
        if (opener == null) { opener = new UrlOpener(engine.Log); engine.SetService(opener); }
        return opener;
    }
}
