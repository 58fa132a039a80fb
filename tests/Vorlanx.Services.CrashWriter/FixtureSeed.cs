using Vorlanx.Services.Database;

namespace Vorlanx.Services.CrashWriter;

/// <summary>The node the database tests start their databases with: a small configuration of no game in particular.</summary>
public static class FixtureSeed
{
    public const string NodePath = "Config";
    public const string Json = """{"Version":3,"Greeting":"hello","Limits":{"Players":8}}""";
    /// <summary>The stored values the seed makes.</summary>
    public const int Leaves = 3;
    /// <summary>One value of the seed, to ask whether it is there.</summary>
    public const string VersionPath = "Config/Version";

    public static DatabaseSeed Node { get; } = new(NodePath, Json);
}
