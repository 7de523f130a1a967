using System.Globalization;
using BenchmarkDotNet.Running;
using Trevanto.Engine.Bench;
using Trevanto.Engine.Core;
using Trevanto.Engine.MonoGame.Hosting;

// frames N: frame time of the window host with N sprites (run under xvfb-run; one window per process);
// otherwise BenchmarkDotNet.
if (args.Length > 0 && args[0] == "frames")
{
    var n = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
    var oneTexture = args.Length > 2 && args[2] == "one-texture"; // diagnostic: no texture switches
    {
        var world = new World();
        var stats = WindowHost.RenderToPng(world, Path.Combine(Path.GetTempPath(), $"trevanto-bench-{n}.png"), frames: 400,
            width: 1280, height: 960, onReady: w => BenchScene.Build(w, n, 50, oneTexture));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{n,5} sprites + 50 texts: mean {stats.mean(skip: 60):F2} ms, p95 {stats.percentile(95, skip: 60):F2} ms per frame ({1000 / stats.mean(skip: 60):F0} fps)"));
    }
    return;
}
// audio: plays music with a cross-fade and an effect through the real device (diagnostic;
// ALSOFT_DRIVERS=null gives a silent real-time device on machines without sound).
if (args.Length > 0 && args[0] == "audio")
{
    var world = new World();
    world.logger.writeToConsole = true;
    world.audio = Trevanto.Engine.MonoGame.Audio.MonoGameAudioService.Create(world.assets, world.logger);
    var mixer = new Trevanto.Engine.Audio.AudioMixer(world);
    mixer.music.play("Riviera", 0f);
    var start = System.Diagnostics.Stopwatch.StartNew();
    var faded = false;
    while (start.Elapsed.TotalSeconds < 4)
    {
        if (!faded && start.Elapsed.TotalSeconds > 1)
        {
            faded = true;
            mixer.music.play("Coffee", 1.5f);
            mixer.playEffect("Audio/Card-1");
        }
        world.step(1f / 60f);
        Thread.Sleep(16);
    }
    Console.WriteLine($"silent={world.audio.isSilent} track={mixer.music.currentTrack} playing={mixer.music.isPlaying} fading={mixer.music.isFading} errors={world.logger.errorCount}");
    return;
}
// allocations: managed bytes allocated per frame (world step + draw list) in a busy headless scene
// after a warm-up: 1,000 tweened sprites, 50 texts, colliders with a ray cast and touches every frame,
// routines, delayed calls re-armed in their completions, sliced sprites in a clip region.
if (args.Length > 0 && args[0] == "allocations")
{
    var world = new World();
    BusyScene.Build(world);
    var list = new Trevanto.Engine.Rendering.DrawList();
    for (var i = 0; i < 300; i++)
    {
        world.step(1f / 60f);
        world.collectDrawList(list);
    }
    const int kFrames = 1000;
    var before = GC.GetAllocatedBytesForCurrentThread();
    for (var i = 0; i < kFrames; i++)
    {
        world.step(1f / 60f);
        world.collectDrawList(list);
    }
    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"busy scene ({world.objectCount} objects, {list.count} draw items): {bytes / (double)kFrames:F0} bytes allocated per frame over {kFrames} frames, errors {world.logger.errorCount}"));
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(EngineBenchmarks).Assembly).Run(args);
