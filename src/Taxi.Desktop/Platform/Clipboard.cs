/*
 * Passes text to and from Raylib's clipboard calls, turning null into an empty string both ways.
 */
using Raylib_cs;
using Taxi.Game.Platform;

namespace Taxi.Desktop.Platform;

/// <summary>The window system's clipboard, for text.</summary>
public sealed class Clipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? string.Empty;

    public void SetText(string text) => Raylib.SetClipboardText(text ?? string.Empty);
}
