namespace Trevanto.Engine.Rendering;

/// <summary>Renders the world as the main camera sees it now into a PNG file (the share picture).</summary>
public interface IScreenCapture
{
    /// <summary>Writes width × height pixels to path; false (and a log line) when it cannot.</summary>
    bool capture(string path, int width, int height);
}
