namespace Trevanto.Model;

/// <summary>A seedable source of uniform random integers for shuffles and choices.</summary>
public interface IRandomSource
{
    /// <summary>A uniformly drawn integer from 0 to <paramref name="maxExclusive"/> - 1; 0 when maxExclusive is 0 or less.</summary>
    int next(int maxExclusive);
}
