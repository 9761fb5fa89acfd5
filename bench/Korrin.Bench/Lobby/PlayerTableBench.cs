using BenchmarkDotNet.Attributes;

namespace Korrin.Bench.Lobby;

/// <summary>
/// The player table text of a full game (16 players, two teams): written on every score change
/// on the server and read on every peer when it arrives.
///   dotnet run -c Release --project bench/Korrin.Bench -- --filter '*PlayerTable*'
/// </summary>
[MemoryDiagnoser]
public class PlayerTableBench
{
    private readonly List<PlayerData> _players = [];
    private readonly List<string> _teams = ["", "Red", "Blue"];
    private string _text = "";

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < 16; i++) _players.Add(new PlayerData(100 + i, i * 3, i % 2 == 0 ? "Red" : "Blue", i, "Player" + i));
        _text = PlayersManager.Write(_players, _teams);
    }

    [Benchmark]
    public string Write() => PlayersManager.Write(_players, _teams);

    [Benchmark]
    public int Read() => PlayersManager.Read(_text, out _).Count;

    [Benchmark]
    public string CleanName() => PlayerNames.Clean("<b>Some|Player,Name</b>");
}
