namespace Thumpmeter.EndToEnd.Tests;

/// <summary>
/// Classes that need the machine to themselves, run after the parallel classes and one at a time: tests that play
/// through the machine's one sound server and record its speakers back (no other program may play into them), and
/// window tests whose click or screenshot is placed by the seconds since the program started (a busy machine
/// starts the window late).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAlone
{
    public const string Name = "Runs alone";
}
