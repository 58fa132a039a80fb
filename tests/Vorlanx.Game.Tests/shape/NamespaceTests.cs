/*
 * Holds the game's namespaces to a fixed layer order, using the graph that NamespaceGraph builds
 * from the compiled assembly. The other tests turn the same reader on fixture namespaces in the
 * test assembly, to show that it notices each kind of use and names a cycle.
 */
using System.Reflection;
using Vorlanx.Battle;
using Xunit;

namespace Vorlanx.Game.Tests.Shape;

/// <summary>
/// The game's namespaces stand in layers: the shared domain at the bottom, the widgets, then the features, each
/// using only those below it, and the scene builders on top. Read from the compiled code, so no use slips past.
/// </summary>
public class NamespaceTests
{
    /// <summary>
    /// Position is rank, lowest layer first, so moving an entry changes which uses are allowed.
    /// </summary>
    private static readonly string[] Layers =
    [
        "Vorlanx.Domain", "Vorlanx.Ui", "Vorlanx.Settings", "Vorlanx.Replays", "Vorlanx.Battle", "Vorlanx.Startup",
        "Vorlanx.Multiplayer", "Vorlanx.Hangar", "Vorlanx.Store", "Vorlanx.Scenes",
    ];

    private const string Fixture = "Vorlanx.Game.Tests.Shape.Fixture.";

    private static readonly Assembly GameAssembly = typeof(GameManager).Assembly;

    [Fact]
    public void Each_namespace_uses_only_those_below_it()
    {
        var graph = NamespaceGraph.Build(GameAssembly);
        // Both sides are in ordinal order. A namespace added to or gone from the game fails here,
        // so the index lookups below do not meet an unlisted name.
        Assert.Equal(Layers.Order(StringComparer.Ordinal), graph.Keys);
        var wrong = new List<string>();
        // A use is wrong when its target ranks higher: Domain (0) using Battle (4) is reported,
        // Battle using Domain is not.
        foreach (var (from, uses) in graph)
            foreach (var (to, why) in uses)
                if (Array.IndexOf(Layers, to) > Array.IndexOf(Layers, from)) wrong.Add($"{from} uses {to}: {why}");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        Assert.Null(NamespaceGraph.FindCycle(graph));
    }

    [Theory]
    [InlineData("ByLambda")]
    [InlineData("ByLocal")]
    [InlineData("ByGenericArgument")]
    [InlineData("ByFieldRead")]
    [InlineData("ByStaticCall")]
    public void The_reading_finds_a_use_made_only_one_way(string way)
    {
        var graph = NamespaceGraph.Build(typeof(NamespaceTests).Assembly);
        // Equality with a single key fails both when the use is missed and when an extra one
        // appears.
        Assert.Equal([Fixture + "Target"], graph[Fixture + way].Keys);
    }

    [Fact]
    public void A_cycle_is_found_and_named_and_uses_one_way_make_none()
    {
        var graph = NamespaceGraph.Build(typeof(NamespaceTests).Assembly);
        Assert.Null(NamespaceGraph.FindCycle(Only(graph, Fixture + "By")));
        // Only the start is compared, because the examples behind each step follow the colon.
        Assert.StartsWith(Fixture + "Loop.A -> " + Fixture + "Loop.B -> " + Fixture + "Loop.A:", NamespaceGraph.FindCycle(Only(graph, Fixture + "Loop")));
    }

    /// <summary>
    /// Keeps an edge only if both its ends begin with the prefix, and builds new dictionaries so
    /// that the graph passed in stays unchanged.
    /// </summary>
    private static SortedDictionary<string, SortedDictionary<string, string>> Only(
        SortedDictionary<string, SortedDictionary<string, string>> graph, string prefix)
    {
        var only = new SortedDictionary<string, SortedDictionary<string, string>>(StringComparer.Ordinal);
        foreach (var (k, v) in graph)
            if (k.StartsWith(prefix, StringComparison.Ordinal))
                only[k] = new(v.Where(e => e.Key.StartsWith(prefix, StringComparison.Ordinal)).ToDictionary(), StringComparer.Ordinal);
        return only;
    }
}
