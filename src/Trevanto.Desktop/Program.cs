using System.Globalization;
using Trevanto.Engine.MonoGame.Demo;
using Trevanto.Engine.Core;
using Trevanto.Engine.MonoGame.Hosting;

// Trevanto [--screenshot out.png --frames N] [--width W --height H]
string? screenshot = null;
int frames = 0, width = 1280, height = 960;
for (var i = 0; i < args.Length; i++)
{
    string next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("Missing value after " + args[i]);
    switch (args[i])
    {
        case "--screenshot": screenshot = next(); break;
        case "--frames": frames = int.Parse(next(), CultureInfo.InvariantCulture); break;
        case "--width": width = int.Parse(next(), CultureInfo.InvariantCulture); break;
        case "--height": height = int.Parse(next(), CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine("Unknown option " + args[i]);
            return 2;
    }
}
if (screenshot is not null && frames <= 0)
    frames = 60;

var world = new World(new WorldOptions { screenWidth = width, screenHeight = height });
world.logger.writeToConsole = true;
using var host = new WindowHost(world, new WindowHostOptions
{
    width = width,
    height = height,
    maxFrames = frames,
    screenshotPath = screenshot,
    fixedFrameSeconds = screenshot is null ? null : 1f / 60f,
    vsync = screenshot is null,
    onReady = w =>
    {
        StartScene.Register(w);
        w.scenes.loadSceneNow(StartScene.kName);
    },
});
host.Run();
return world.logger.errorCount == 0 ? 0 : 1;
