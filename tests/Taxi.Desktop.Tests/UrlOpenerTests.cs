/*
 * Checks which addresses the opener agrees to launch and how it passes them on. Each test gives
 * UrlOpener a launcher of its own in place of a real process start, so no browser opens and the
 * start information can be inspected. A refusal shows as false from Open with nothing launched, a
 * success as one recorded launch.
 */
using System.Diagnostics;
using Taxi.Desktop.Platform;
using Taxi.Engine;

namespace Taxi.Desktop.Tests;

public class UrlOpenerTests
{
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.org/file")]
    [InlineData("mailto:someone@example.org")]
    [InlineData("intent://scan/#Intent;scheme=zxing;end")]
    [InlineData("www.example.org")]
    [InlineData("/relative/path")]
    [InlineData("http://")]
    [InlineData("https://example.org/a b")]
    [InlineData("https://example.org/\n--new-window")]
    [InlineData("--help")]
    [InlineData("")]
    public void Refuses_anything_but_absolute_http_and_https(string url)
    {
        var log = new DebugLog();
        var launched = new List<ProcessStartInfo>();
        // The launcher records the request and reports success, so a false from Open can only come
        // from the opener's own check.
        var opener = new UrlOpener(log, psi => { launched.Add(psi); return true; });
        Assert.False(opener.Open(url));
        Assert.Empty(launched);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Refused to open the address"));
    }

    [Theory]
    [InlineData("https://example.org/taxi?ref=menu&x=1", "https://example.org/taxi?ref=menu&x=1")]
    [InlineData("HTTP://Example.org", "http://example.org/")]
    [InlineData("https://example.org/a;rm -rf", null)]
    public void Hands_the_address_to_the_opener_as_one_argument_without_a_shell(string url, string? expected)
    {
        var log = new DebugLog();
        var launched = new List<ProcessStartInfo>();
        var opener = new UrlOpener(log, psi => { launched.Add(psi); return true; });
        bool ok = opener.Open(url);
        // A null expectation marks an address that must be refused.
        if (expected == null)
        {
            // spaces are refused outright
            Assert.False(ok);
            return;
        }
        Assert.True(ok);
        var psi = Assert.Single(launched);
        Assert.False(psi.UseShellExecute);
        // The address travels in ArgumentList, which needs no quoting; Process.Start rejects start
        // information that fills both Arguments and ArgumentList.
        Assert.Equal("", psi.Arguments);
        // The address is the last argument, in normalised form: scheme and host in lower case, and
        // a slash for an empty path.
        Assert.Equal(expected, psi.ArgumentList[^1]);
    }

    [Theory]
    [InlineData(4096, true)]   // the longest address opened
    [InlineData(4097, false)]
    [InlineData(8000, false)]
    public void Addresses_longer_than_4096_characters_are_refused(int length, bool opened)
    {
        const string head = "https://example.org/?q=";
        // Pads to the exact length: the head has 23 characters, so 4096 takes 4073 letters.
        var url = head + new string('a', length - head.Length);
        var launched = new List<ProcessStartInfo>();
        var opener = new UrlOpener(new DebugLog(), psi => { launched.Add(psi); return true; });
        Assert.Equal(opened, opener.Open(url));
        Assert.Equal(opened ? 1 : 0, launched.Count);
    }

    [Fact]
    public void A_failing_browser_is_logged_not_thrown()
    {
        var log = new DebugLog();
        // Win32Exception is what Process.Start throws when the program cannot be started; Open has
        // to turn it into false and a log entry.
        var opener = new UrlOpener(log, _ => throw new System.ComponentModel.Win32Exception("no such program"));
        Assert.False(opener.Open("https://example.org"));
        Assert.Contains(log.Entries, e => e.Message.Contains("could not be started"));
    }
}
