namespace Trevanto.Engine.MonoGame.Hosting;

/// <summary>Where the window stood and how large it was (window points), and whether it filled the screen.</summary>
public sealed record WindowPlacement(int x, int y, int width, int height, bool fullScreen);
