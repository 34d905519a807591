using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using CsCheck;
using Thumpmeter.Fuzz;

// dotnet run --project tests/Fuzz -- TARGET SECONDS
// Mutates seed inputs for SECONDS and feeds each to TARGET; a case that throws what the reader does not promise,
// hangs (over 2 s, and again when run once more: a loaded machine can stall one run) or kills the process is written to tests/Fixtures/Untrusted/FOLDER/fuzz-HASH.bin, which the
// normal tests replay. Ends with figures of the cases run, those the reader took (not refused) and those kept,
// and exits 1 when it kept anything.
var targets = FuzzTarget.All.ToDictionary(t => t.Name);
if (args.Length != 2 || !targets.TryGetValue(args[0], out var target)
    || !int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds) || seconds <= 0)
{
    Console.Error.WriteLine($"usage: dotnet run --project tests/Fuzz -- {string.Join('|', targets.Keys)} SECONDS");
    return 2;
}

Thumpmeter.Platform.Logging.PlatformLog.ConsoleEnabled = false;
var found = Path.Combine(FuzzTarget.Repository(AppContext.BaseDirectory), "tests", "Fixtures", "Untrusted", target.Folder);
Directory.CreateDirectory(found);

// A case that took the process down in native code is still on disk from the last run: keep it.
var pending = Path.Combine(Path.GetTempPath(), $"thumpmeter-fuzz-{target.Name}.case");
var findings = 0;
if (File.Exists(pending))
{
    Keep(File.ReadAllBytes(pending), "ended the process of the previous run");
    File.Delete(pending);
}

var seeds = target.Seeds();
var cases = 0L;
var taken = 0L;
var clock = Stopwatch.StartNew();
var nextReport = 10.0;
var gate = new object();
var slowOnce = 0L;
Mutation.Of(seeds).Sample(input =>
{
    Interlocked.Increment(ref cases);
    File.WriteAllBytes(pending, input);
    var run = Task.Run(() => target.Run(input));
    // Waited for without Wait, which throws a case's own exception instead of letting it be kept.
    if (!Finished(run, 2))
    {
        // A machine busy with other work can stall one run; a case that hangs or spins does so again.
        Finished(run, 60);
        var again = Task.Run(() => target.Run(input));
        if (!Finished(again, 2))
        {
            Keep(input, "ran longer than 2 s, twice");
        }
        else
        {
            Interlocked.Increment(ref slowOnce);
        }
    }
    else if (run.Exception?.GetBaseException() is { } error)
    {
        Keep(input, $"threw {error.GetType().Name}: {error.Message}");
    }
    else if (run.Result)
    {
        Interlocked.Increment(ref taken);
    }

    lock (gate)
    {
        if (clock.Elapsed.TotalSeconds >= nextReport)
        {
            Console.WriteLine($"fuzz {target.Name}: {cases} cases in {clock.Elapsed.TotalSeconds:0} s, {findings} found");
            nextReport += 10;
        }
    }
}, time: seconds, threads: 1, iter: long.MaxValue);

File.Delete(pending);
Console.WriteLine($"fuzz {target.Name}: {cases} cases in {clock.Elapsed.TotalSeconds:0} s, {findings} found");
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"figure fuzz-{target.Name}-cases {cases} count"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"figure fuzz-{target.Name}-taken {taken} count"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"figure fuzz-{target.Name}-found {findings} count"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"figure fuzz-{target.Name}-slow-once {slowOnce} count"));
return findings == 0 ? 0 : 1;

static bool Finished(Task run, double seconds) => ((IAsyncResult)run).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(seconds));

void Keep(byte[] input, string what)
{
    var name = $"fuzz-{Convert.ToHexStringLower(SHA256.HashData(input))[..16]}{target.ExtensionOf(input)}";
    File.WriteAllBytes(Path.Combine(found, name), input);
    Interlocked.Increment(ref findings);
    Console.WriteLine($"fuzz {target.Name}: {name} {what}");
}

