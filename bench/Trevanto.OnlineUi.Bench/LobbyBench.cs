namespace Trevanto.OnlineUi.Bench;

public static class LobbyBench
{
    public static int Run(int matches) => 0;
}
