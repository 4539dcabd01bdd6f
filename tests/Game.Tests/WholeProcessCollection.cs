namespace Megastomp.Game.Tests;

/// <summary>
/// Tests that swap what the whole process shares (the console's writers, which every game's log
/// writes to; environment variables): they run alone, after the test classes that run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeProcessCollection
{
    public const string Name = "console and environment of the process";
}
