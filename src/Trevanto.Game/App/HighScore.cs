namespace Trevanto.Game.App;

/// <summary>One entry of a local high-score list; date in ticks of local time.</summary>
public class HighScore
{
    public string name = "";
    public int score;
    public long date;

    /// <summary>When the game of the entry started (Unix seconds, the key of its record); 0 for none.</summary>
    public long recordPlayedAt;

    public HighScore()
    {
    }

    public HighScore(string name, int score, long date)
    {
        this.name = name;
        this.score = score;
        this.date = date;
    }
}
