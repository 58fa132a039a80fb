/*
 * Defines the "probe" xunit collection with parallel runs off, so its tests never overlap with
 * other collections.
 */
using System.Diagnostics.CodeAnalysis;
using Xunit;

namespace Vorlanx.Engine.Tests;

[CollectionDefinition("probe", DisableParallelization = true)]
[SuppressMessage("Naming", "CA1711:Identifiers should not have incorrect suffix", Justification = "An xunit collection definition is named after its collection.")]
public sealed class ProbeCollection { }
