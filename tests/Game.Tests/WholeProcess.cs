namespace Korvastad.Game.Tests;

/// <summary>
/// Tests that change or measure what every run of the process shares (an environment variable, the garbage
/// collector's heap): they run on their own, after the tests that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeProcess
{
    public const string Name = "whole process";
}
