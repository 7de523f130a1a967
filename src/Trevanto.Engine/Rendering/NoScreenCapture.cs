using Trevanto.Engine.Logging;

namespace Trevanto.Engine.Rendering;

/// <summary>The capture of a world without a graphics device: logs a warning and reports false.</summary>
public sealed class NoScreenCapture(Logger logger) : IScreenCapture
{
    public bool capture(string path, int width, int height)
    {
        logger.warning("No graphics device: screenshot " + path + " not written");
        return false;
    }
}
