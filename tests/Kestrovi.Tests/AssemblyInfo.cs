// Test classes run in parallel: every game they start has its own engine, and with it its own match, save record,
// log listener and clock. The few tests that change something the whole process shares run alone, after the rest.
namespace Kestrovi.Tests;

/// <summary>For tests that change what every other test would see: an environment variable, the console's streams.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string NAME = "process-wide";
}
