using System.Diagnostics;
using Thumpmeter.Platform.Storage;

namespace Thumpmeter.Platform.Tests.Storage;

/// <summary>
/// This test assembly run as a program ("dotnet Thumpmeter.Platform.Tests.dll MODE ..."), for tests that need
/// a second process: one that is killed in the middle of saving, or several saving into one folder at once.
/// </summary>
public static class ChildProcess
{
    public static int Main(string[] args)
    {
        switch (args)
        {
            case ["save-forever", var dir]:
                SaveForever(dir);
                return 0;
            case ["save-keys", var dir, var tag, var count]:
                SaveKeys(dir, tag, int.Parse(count));
                return 0;
            case ["append-forever", var dir, var start]:
                AppendForever(dir, int.Parse(start));
                return 0;
            case ["merge-list", var dir, var tag, var count]:
                MergeList(dir, tag, int.Parse(count));
                return 0;
            default:
                Console.Error.WriteLine("usage: save-forever DIR | save-keys DIR TAG COUNT");
                return 2;
        }
    }

    /// <summary>Starts this assembly with <paramref name="args"/>; standard output is redirected.</summary>
    public static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        return Process.Start(info)!;
    }

    private static void SaveForever(string dir)
    {
        var store = PreferenceStore.Open(dir);
        // A large value makes each write long enough that a kill often lands inside one.
        var filler = new string('x', 512 * 1024);
        for (var i = 1; ; i++)
        {
            store.SetInt("count", i);
            store.SetString("filler", filler + i);
            store.SetFloat("half", i / 2f);
            store.Save();
            if (i == 3)
            {
                Console.WriteLine("saving");
                Console.Out.Flush();
            }
        }
    }

    /// <summary>Appends records START, START+1, … and prints each number once its append has returned.</summary>
    private static void AppendForever(string dir, int start)
    {
        var log = new AppendOnlyLog(dir, "history.jsonl", AppendOnlyLogTests.IsRecord);
        // Long records make a kill land inside a write often.
        var filler = new string('x', 64 * 1024);
        // Bounded, should the parent never kill it.
        for (var i = start; i < start + 2000; i++)
        {
            if (!log.Append($"{{\"n\":{i},\"filler\":\"{filler}\"}}").Written)
            {
                Environment.Exit(1);
            }

            Console.WriteLine(i);
            Console.Out.Flush();
        }
    }

    /// <summary>Adds TAG.0 … TAG.(COUNT-1) to one shared comma list, removing every third again, one merged save each.</summary>
    private static void MergeList(string dir, string tag, int count)
    {
        var store = PreferenceStore.Open(dir);
        for (var i = 0; i < count; i++)
        {
            var item = $"{tag}.{i}";
            var removed = i % 3 == 2 ? $"{tag}.{i - 1}" : null;
            var saved = store.SaveMerged("list", stored =>
            {
                var items = (stored ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries).Where(x => x != removed).ToList();
                items.Add(item);
                return string.Join(",", items);
            });
            if (!saved)
            {
                Console.Error.WriteLine($"merge {i} failed");
                Environment.Exit(1);
            }
        }
    }

    private static void SaveKeys(string dir, string tag, int count)
    {
        var store = PreferenceStore.Open(dir);
        for (var i = 0; i < count; i++)
        {
            store.SetInt($"{tag}.{i}", i);
            store.SetString("last-writer", tag);
            if (!store.Save())
            {
                Console.Error.WriteLine($"save {i} failed");
                Environment.Exit(1);
            }
        }
    }
}
