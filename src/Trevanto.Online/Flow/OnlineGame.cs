using Trevanto.Model;
using Trevanto.Model.Flow;

namespace Trevanto.Online.Flow;

/// <summary>The classic game as an online match plays it: every device must draw the same cards, so a drawn guest is never put back.</summary>
public sealed class OnlineGame : ClassicGame
{
    public const string kOnlineSceneName = "OnlineGame";

    public OnlineGame(IReadOnlyList<TrPlayer> players, IRandomSource random, IModelLog? log = null)
        : base(players, random, log)
    {
    }

    public override string sceneName => kOnlineSceneName;

    public override bool shouldRedrawCardsToAvoidSuccessiveBar => false;
}
