namespace Trevanto.Engine.Tweening;

public enum LoopType
{
    /// <summary>Play once.</summary>
    None = 0,

    /// <summary>Each cycle starts again from the beginning.</summary>
    Restart = 1,

    /// <summary>Each cycle goes there and back (one cycle lasts twice the duration).</summary>
    PingPong = 2,
}
