namespace Engine.Rendering;

/// <summary>A graphics backend that can write a picture of a frame to a file.</summary>
public interface IScreenCapture
{
    /// <summary>Writes a PNG of the next frame, as it stands before it is shown.</summary>
    void RequestScreenshot(string path);

    /// <summary>The path the last screenshot was written to, once it has been.</summary>
    string? LastScreenshot { get; }
}
