namespace Taxi.Game.Platform;

/// <summary>Saves what the player sees as a PNG picture.</summary>
public interface IScreenCapture
{
    /// <summary>
    /// Writes the screen, as drawn at the end of the current frame, to <paramref name="path"/> as PNG
    /// (also when the name has no extension or another one). Relative paths are taken from the working folder.
    /// </summary>
    void Capture(string path);

    /// <summary>The path of the last picture written, or null if none has been written yet.</summary>
    string? LastWritten { get; }
}
