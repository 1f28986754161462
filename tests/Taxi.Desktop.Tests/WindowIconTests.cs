using System.Diagnostics;
using System.Globalization;
using Taxi.Desktop.Platform;
using Taxi.Desktop.Tests.Support;

namespace Taxi.Desktop.Tests;

[Collection("window")]
public class WindowIconTests(WindowFixture window)
{
    [WindowFact]
    public void The_window_carries_the_icon_at_every_size()
    {
        _ = window.Host;   // the window is open
        if (!OperatingSystem.IsLinux()) return;
        var icons = ReadIcons("Marlow Taxi");
        Assert.Equal(GameIcon.WindowSizes, icons.Select(i => i.Size));
        var (size, argb) = icons[^1];
        uint side = argb[(int)(0.52f * size) * size + (int)(0.2f * size)];
        Assert.True((side >> 24) == 255 && ((side >> 16) & 255) > 200 && (side & 255) < 80, $"the taxi's yellow side, got {side:X8}");
        Assert.Equal(0u, argb[0] >> 24);   // a rounded tile: the corner lets the desktop through
    }

    /// <summary>
    /// The icons the window system was given (the window's _NET_WM_ICON: width, height, then ARGB pixels, for
    /// each size), read by the X tools in a process of their own, so this process keeps one X connection.
    /// </summary>
    private static List<(int Size, uint[] Argb)> ReadIcons(string title)
    {
        var psi = new ProcessStartInfo("xprop") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-name", title, "-notype", "-f", "_NET_WM_ICON", "32c", "=$0+", "_NET_WM_ICON" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0 && text.StartsWith("_NET_WM_ICON=", StringComparison.Ordinal), $"the window has no icon: {text}{p.StandardError.ReadToEnd()}");
        var values = text["_NET_WM_ICON=".Length..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(v => uint.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        var icons = new List<(int, uint[])>();
        for (int at = 0; at + 2 <= values.Length;)
        {
            int width = (int)values[at], height = (int)values[at + 1];
            Assert.Equal(width, height);
            icons.Add((width, values[(at + 2)..(at + 2 + width * height)]));
            at += 2 + width * height;
        }
        return icons;
    }
}
