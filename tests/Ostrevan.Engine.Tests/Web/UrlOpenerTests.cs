/*
 * Checks which addresses UrlOpener passes on and how it reports those it does not. The
 * constructor's second argument takes the place of starting a process, so no browser opens and a
 * test can count the calls, keep the start info or throw. Open answers with a bool, and the log
 * holds the reason for a false.
 */
using System.Diagnostics;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Web;

namespace Ostrevan.Engine.Tests.Web;

public class UrlOpenerTests
{
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/x")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("example.com; rm -rf ~")]
    [InlineData("")]
    [InlineData(null)]
    public void Other_schemes_and_non_addresses_are_refused_without_starting_anything(string url)
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        int started = 0;
        // The delegate would report success, so a false from Open must come from the check on the
        // address.
        var opener = new UrlOpener(log, _ => { started++; return true; });
        Assert.False(opener.Open(url));
        Assert.Equal(0, started);
        Assert.True(sink.Contains("refused to open"));
    }

    [Theory]
    [InlineData("https://example.com/privacy?lang=es&x=1", "https://example.com/privacy?lang=es&x=1")]
    [InlineData("  http://example.com/terms  ", "http://example.com/terms")]
    public void Http_addresses_go_to_the_opener_as_one_argument_without_a_shell(string url, string passed)
    {
        ProcessStartInfo seen = null;
        var opener = new UrlOpener(new Log(), info => { seen = info; return true; });
        Assert.True(opener.Open(url));
        // With no shell and the address as a single list entry, the & in the first case stays part
        // of the address. The second case shows that surrounding spaces are trimmed.
        Assert.False(seen.UseShellExecute);
        Assert.Equal("xdg-open", seen.FileName);
        Assert.Equal(new[] { passed }, seen.ArgumentList);
    }

    [Fact]
    public void A_missing_opener_is_logged_not_thrown()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        // Process.Start throws this exception type when the program cannot be found.
        var opener = new UrlOpener(log, _ => throw new System.ComponentModel.Win32Exception("not found"));
        Assert.False(opener.Open("https://example.com"));
        Assert.True(sink.Contains("no browser opener"));
    }
}
