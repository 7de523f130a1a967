namespace Trevanto.Model;

/// <summary>Fisher–Yates shuffle from the end of the list.</summary>
public static class Shuffler
{
    /// <summary>For n from the count down to 2, swaps element n-1 with a uniformly drawn element 0..n-1.</summary>
    public static void Shuffle<T>(IList<T> list, IRandomSource random)
    {
        for (int n = list.Count; n >= 2; n--)
        {
            int k = random.next(n);
            (list[k], list[n - 1]) = (list[n - 1], list[k]);
        }
    }
}
