using Xunit;

namespace Kerbside.Tests;

/// <summary>
/// Tests that use what a process has only once (the console, the game as a child process, a real window, the
/// data directory's lock) or that wait on wall-clock bounds (a local collector): they run one at a time, after the
/// tests that each keep to their own world.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Process-wide";
}
