using Xunit;
using Xunit.Abstractions;

namespace Vorlanx.Game.Tests.Shape;

public class NamespaceTests(ITestOutputHelper output)
{
    [Fact]
    public void Print_graph()
    {
        var graph = NamespaceGraph.Build(typeof(Vorlanx.Battle.GameManager).Assembly);
        foreach (var (a, uses) in graph)
        {
            output.WriteLine($"{a} -> {string.Join(", ", uses.Keys)}");
            foreach (var (b, why) in uses) output.WriteLine($"    {b}: {why}");
        }
        foreach (var u in NamespaceGraph.TypeUses) output.WriteLine("USE " + u);
        foreach (var p in NamespaceGraph.MutualPairs(graph)) output.WriteLine("MUTUAL " + p);
    }
}
