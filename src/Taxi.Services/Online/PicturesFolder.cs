using Taxi.Game.Platform.Online;

namespace Taxi.Services.Online;

/// <summary>The user's pictures folder: the desktop's own (XDG_PICTURES_DIR on Linux), else ~/Pictures.</summary>
public sealed class PicturesFolder : IPicturesFolder
{
    public PicturesFolder(string? path = null)
    {
        path ??= Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (string.IsNullOrEmpty(path))
            path = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
        Path = path;
    }

    public string Path { get; }
}
