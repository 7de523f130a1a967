using Trevanto.Engine.Core;
using Trevanto.Engine.Hosting;
using Trevanto.Engine.Logging;
using Trevanto.Engine.Storage;
using Trevanto.Game.App;
using Trevanto.Game.Dialogs;
using Trevanto.Game.Flow;
using Trevanto.Model;
using Trevanto.Model.Flow;

namespace Trevanto.Game.Bench;

/// <summary>A world running games of computer seats (four in the classic game, one in the time game), with stores in a temporary folder.</summary>
public sealed class BenchGame : IDisposable
{
    public static readonly SeatSetup[] kSeats =
    [
        new(PlayerType.Robot, PlayerSkill.High), new(PlayerType.Robot, PlayerSkill.Medium),
        new(PlayerType.Robot, PlayerSkill.Low), new(PlayerType.Robot, PlayerSkill.High),
    ];

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "trevanto-bench-" + Guid.NewGuid().ToString("N"));
    private ulong _seed;

    public BenchGame(World? world = null, ulong seed = 1, GameMode mode = GameMode.Classic)
    {
        this.mode = mode;
        Directory.CreateDirectory(_folder);
        _seed = seed;
        this.world = world ?? new World(new WorldOptions { logger = new Logger { capacity = 1000 } });
        this.world.makeCurrent();
    }

    public World world { get; }

    public GameMode mode { get; }

    private string scene => GameModes.SceneName(mode);

    public int gamesFinished { get; private set; }

    /// <summary>Creates the managers and loads the first game (call once the world's host is ready).</summary>
    public void start(float moveSpeed = 1f)
    {
        var gm = GameManager.Create(world, new PlainPreferenceStore(Path.Combine(_folder, "s.json")), new PlainPreferenceStore(Path.Combine(_folder, "p.json")));
        gm.newGameSeed = () => _seed++;
        gm.nextSeats = GameModes.IsOnePlayer(mode) ? [kSeats[0]] : kSeats;
        gm.askToContinue = false;
        gm.moveSpeed = moveSpeed;
        gm.onGameFinished = () =>
        {
            gamesFinished++;
            world.scenes.loadScene(scene);
        };
        ClassicScene.Register(world);
        world.scenes.loadSceneNow(scene);
    }

    /// <summary>Presses OK on the ranking when a game has ended (call every frame).</summary>
    public void confirmEnd()
    {
        if (ModalAlert.Current is { singleButton.isEnabled: true } a)
            a.singleButton!.simulateClick();
    }

    /// <summary>Plays whole games on the headless host.</summary>
    public void playGames(HeadlessHost host, int games)
    {
        int target = gamesFinished + games;
        while (gamesFinished < target)
        {
            host.step(30);
            confirmEnd();
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }
}
