using System.Diagnostics;
using Thumpmeter.Fuzz;

namespace Thumpmeter.Tests;

/// <summary>
/// Every input kept in tests/Fixtures/Untrusted (reproducers and what the fuzz harness found) goes again through
/// the reader it hurt, by the harness's own code: each must be read or refused as the reader promises, quickly.
/// </summary>
public class FuzzReplayTests
{
    public static TheoryData<string> Targets() => [.. FuzzTarget.All.Select(t => t.Name)];

    [Theory]
    [MemberData(nameof(Targets))]
    public void Kept_cases_are_read_or_refused_within_two_seconds_each(string name)
    {
        var target = FuzzTarget.All.Single(t => t.Name == name);
        var folder = Path.Combine(FuzzTarget.Repository(AppContext.BaseDirectory), "tests", "Fixtures", "Untrusted", target.Folder);
        var files = Directory.Exists(folder) ? Directory.GetFiles(folder).Where(f => Path.GetFileName(f) != "expected.txt").ToList() : [];
        foreach (var file in files)
        {
            var clock = Stopwatch.StartNew();
            target.Run(File.ReadAllBytes(file));
            Assert.True(clock.Elapsed.TotalSeconds < 2, $"{Path.GetFileName(file)} took {clock.Elapsed.TotalSeconds:0.0} s");
        }
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public void The_seeds_pass_their_target_and_some_are_taken(string name)
    {
        var target = FuzzTarget.All.Single(t => t.Name == name);
        // Sound seeds are taken (a harness whose seeds are all refused would only test the refusals).
        Assert.Contains(true, target.Seeds().Select(target.Run).ToList());
    }
}
