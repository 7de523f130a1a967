namespace Trevanto.Online.Numbers;

/// <summary>The lifetime game counters of one game-service user.</summary>
public class GameNumbers
{
    public int won;
    public int played;
    public int onlinePlayed;
    public int onlineWon;
    public long trELO;

    /// <summary>Won and played as one score (<see cref="CantorPairing"/>).</summary>
    [System.Xml.Serialization.XmlIgnore]
    public long index
    {
        get => CantorPairing.Pair(won, played);
        set => CantorPairing.Unpair(value, out won, out played);
    }
}

public class UserGameNumbers
{
    public string? userID;
    public GameNumbers gameNumbers = new();
}
