/*
 * Times JSON work alone, with no server running. The setup builds one turn body and parses it
 * once, so ParseTurn starts from stored text and BuildMatchNodeJson from ready leaves, and neither
 * result includes the other's cost.
 */
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Trevanto.Server.Tree;

namespace Trevanto.Server.Bench;

/// <summary>The per-request work outside the store: parsing a turn update into leaves, building and writing a match node.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class MicroBenchmarks
{
    private string _turn = "";
    private List<TreeLeaf> _leaves = [];

    [GlobalSetup]
    public void setup()
    {
        _turn = TurnShape.Body("-Ox1abcdefghijklmnop", ["uid0000000000000000000000001", "uid0000000000000000000000002", "uid0000000000000000000000003"],
            "uid0000000000000000000000001", "uid0000000000000000000000002", 7, TurnShape.Blob());
        _leaves = ParseTurn();
    }

    [Benchmark]
    public List<TreeLeaf> ParseTurn()
    {
        using var doc = JsonDocument.Parse(_turn);
        var leaves = new List<TreeLeaf>();
        // Each top-level property name serves as the path under which its value is split into
        // leaves.
        foreach (var p in doc.RootElement.EnumerateObject())
            leaves.AddRange(TreeValueParser.Leaves(p.Name, p.Value));
        // Returning the list keeps the JIT from dropping the work as unused.
        return leaves;
    }

    [Benchmark]
    public string BuildMatchNodeJson() =>
        TreeNode.ToJson(TreeNode.Build("matches/-Ox1abcdefghijklmnop", _leaves.Where(l => l.path.StartsWith("matches/", StringComparison.Ordinal))));
}
