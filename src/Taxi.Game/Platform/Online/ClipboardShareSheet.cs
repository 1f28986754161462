using Taxi.Engine;

namespace Taxi.Game.Platform.Online;

/// <summary>
/// Sharing on the desktop: the text goes to the clipboard (the share button's toast says so, with what the
/// share paid). It counts as shared only if the clipboard then holds it; with no clipboard (no window
/// system) nothing is shared.
/// </summary>
public sealed class ClipboardShareSheet(App app) : IShareSheet
{
    public bool Share(string text)
    {
        var clipboard = app.Services.TryGet<IClipboard>();
        if (clipboard is null) return false;
        try
        {
            clipboard.SetText(text);
            if (clipboard.GetText() != text) return false;
        }
        catch (Exception ex)
        {
            app.Log.Warning($"Sharing: the clipboard could not be written ({ex.Message}).");
            return false;
        }
        return true;
    }
}
