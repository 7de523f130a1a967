/*
 * Translates a game mode to and from scene names and user text, and builds the matching GameFlow.
 * The lookups from text report unknown input, while those from a mode fall back to the classic
 * game.
 */
namespace Trevanto.Model.Flow;

/// <summary>The local game modes.</summary>
public enum GameMode
{
    Classic = 0,
    Solitaire = 1,
    Time = 2,
}

/// <summary>Makes the game of a mode.</summary>
public static class GameModes
{
    /// <summary>
    /// A value outside the enum, such as (GameMode)7, takes the last arm and gives the classic
    /// scene.
    /// </summary>
    public static string SceneName(GameMode mode) => mode switch
    {
        GameMode.Solitaire => SolitaireGame.kSceneName,
        GameMode.Time => TimeGame.kSceneName,
        _ => ClassicGame.kSceneName,
    };

    /// <summary>
    /// The match is exact and case-sensitive; null or an unknown scene gives null.
    /// </summary>
    public static GameMode? FromSceneName(string? scene) => scene switch
    {
        ClassicGame.kSceneName => GameMode.Classic,
        SolitaireGame.kSceneName => GameMode.Solitaire,
        TimeGame.kSceneName => GameMode.Time,
        _ => null,
    };

    /// <summary>
    /// Case is ignored but spaces are not trimmed: "TIME" parses, " time" fails. On failure mode is
    /// still set to Classic, so check the result.
    /// </summary>
    public static bool TryParse(string? text, out GameMode mode)
    {
        switch (text?.ToLowerInvariant())
        {
            case "classic": mode = GameMode.Classic; return true;
            case "solitaire": mode = GameMode.Solitaire; return true;
            case "time": mode = GameMode.Time; return true;
            default: mode = GameMode.Classic; return false;
        }
    }

    public static bool IsOnePlayer(GameMode mode) => mode != GameMode.Classic;

    /// <summary>The game of the mode for the players (one for the one-player modes); the time game runs on <paramref name="timer"/>.</summary>
    public static GameFlow Create(GameMode mode, IReadOnlyList<TrPlayer> players, IRandomSource random, IMoveTimer? timer = null, IModelLog? log = null) => mode switch
    {
        GameMode.Solitaire => new SolitaireGame(players[0], random, log),
        GameMode.Time => new TimeGame(players[0], random, timer ?? new SimulatedMoveTimer(), log),
        _ => new ClassicGame(players, random, log),
    };
}
