/*
 * Runs the chosen benchmark suites one after another, then prints the figures they added to the
 * shared Figures. The child-process modes are matched first and return before reflection creates
 * any suite, which keeps that cost out of the fresh processes being measured. A suite run exits
 * with 2 on bad usage, 1 when check or smoke finds a miss, and 0 otherwise.
 */
using Thumpmeter.Bench;

// Child processes of the suites that measure fresh processes.
if (args is [StartupSuite.BareProcess or StartupSuite.BareWindow])
{
    StartupSuite.RunBare(args[0]);
    return DecodeSuite.ReportRss();
}

if (args is [IdleSuite.BareIdleWindow])
{
    return IdleSuite.RunBareIdle();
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
    Console.WriteLine("usage: Thumpmeter.Bench SUITE [SUITE...] | all | check | smoke");
    Console.WriteLine("suites: " + string.Join(", ", suites.Select(s => s.Name)));
    Console.WriteLine("check: every suite with a goal; exits 1 when a figure misses its goal (see the README's table)");
    Console.WriteLine($"smoke: the quick suites' ratio goals with a margin of {Goals.SmokeMargin} for a noisy machine; exits 1 on a miss");
    return args.Length == 0 ? 2 : 0;
}

var check = args is ["check"];
var smoke = args is ["smoke"];
Figures.Smoke = smoke;
// Filtering the sorted list means suites run in name order whatever the order of the arguments,
// and a name given twice runs once.
var wanted = check ? suites.Where(s => Goals.All.Any(g => g.Suite == s.Name)).ToList()
    : smoke ? suites.Where(s => Goals.All.Any(g => g.Suite == s.Name && g.Smoke)).ToList()
    : args.Contains("all") ? suites
    : suites.Where(s => args.Contains(s.Name)).ToList();
// A mode word counts only when alone: "check meter" leaves "check" here as an unknown suite, so
// nothing runs.
var unknown = check || smoke ? [] : args.Where(a => a != "all" && suites.All(s => s.Name != a)).ToList();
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
if (!check && !smoke)
{
    return 0;
}

var misses = Figures.ReportMisses(wanted.Select(s => s.Name).ToList(), smokeOnly: smoke);
Console.WriteLine(misses == 0 ? "every figure met its goal" : $"{misses} figure(s) missed their goal");
return misses == 0 ? 0 : 1;
