using Taxi.Engine;
using Taxi.Engine.UI;

namespace Taxi.Game.Platform.Online;

/// <summary>
/// Sharing on the desktop: the text goes to the clipboard and a toast says so. It counts as shared only if
/// the clipboard then holds it; with no clipboard (no window system) nothing is shared.
/// </summary>
public sealed class ClipboardShareSheet(App app) : IShareSheet
{
    public const string CopiedToast = "Link copied to the clipboard: paste it to share";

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
        UiSystem.Of(app).ShowToast(CopiedToast);
        return true;
    }
}
