/*
 * Runs the benchmark suites named on the command line, then prints the figures once all have
 * finished. A child-mode argument diverts the process first, before any suite is created.
 */
using Thumpmeter.Bench;

// Child processes of the suites that measure fresh processes.
if (args is [StartupSuite.BareProcess or StartupSuite.BareWindow])
{
    StartupSuite.RunBare(args[0]);
    return DecodeSuite.ReportRss();
}

if (args is [DecodeSuite.TrackListMode, var tracks])
{
    return DecodeSuite.ListTracks(tracks);
}

// Suites are found by reflection so that each lives in its own file.
var suites = typeof(IBenchSuite).Assembly.GetTypes()
    .Where(t => typeof(IBenchSuite).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchSuite)Activator.CreateInstance(t)!)
    .OrderBy(s => s.Name)
    .ToList();

if (args.Length == 0 || args[0] is "--help" or "-h")
{
    Console.WriteLine("usage: Thumpmeter.Bench SUITE [SUITE...] | all");
    Console.WriteLine("suites: " + string.Join(", ", suites.Select(s => s.Name)));
    // Help that was asked for succeeds; a missing suite name exits with 2, like an unknown one.
    return args.Length == 0 ? 2 : 0;
}

// Filtering the sorted suites, not the arguments, means "ui list list" runs list once, then ui.
var wanted = args.Contains("all") ? suites : suites.Where(s => args.Contains(s.Name)).ToList();
var unknown = args.Where(a => a != "all" && suites.All(s => s.Name != a)).ToList();
// One unknown name stops everything before the first suite runs, even beside "all".
if (unknown.Count > 0)
{
    Console.Error.WriteLine("unknown suite: " + string.Join(", ", unknown));
    return 2;
}

foreach (var suite in wanted)
{
    suite.Run();
}

Figures.PrintAll();
return 0;
