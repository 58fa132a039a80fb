using Xunit;

namespace Vorlanx.Engine.Tests;

[CollectionDefinition("probe", DisableParallelization = true)]
public sealed class ProbeCollection { }
