using System.Diagnostics;

namespace Thumpmeter.EndToEnd.Tests;

/// <summary>
/// A copy of the program's sources in a folder of its own, built there with the dotnet command: its obj and bin
/// are its own, so the build the tests run from is untouched.
/// </summary>
internal sealed class SourceBuild : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("thumpmeter-source-build-").FullName;

    public SourceBuild()
    {
        var repository = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(repository.FullName, "Thumpmeter.slnx")))
        {
            repository = repository.Parent ?? throw new InvalidOperationException("the repository was not found");
        }

        foreach (var file in Directory.EnumerateFiles(Path.Combine(repository.FullName, "src"), "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(repository.FullName, file);
            if (relative.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj"))
            {
                continue;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(Sources, relative))!);
            File.Copy(file, Path.Combine(Sources, relative));
        }

        foreach (var props in Directory.EnumerateFiles(repository.FullName, "Directory.*.props"))
        {
            File.Copy(props, Path.Combine(Sources, Path.GetFileName(props)));
        }

        // The build's rules come with it: the analyzers' settings and the banned-API list the props name.
        File.Copy(Path.Combine(repository.FullName, ".editorconfig"), Path.Combine(Sources, ".editorconfig"));
        var analyzers = Path.Combine(repository.FullName, "tools", "analyzers");
        Directory.CreateDirectory(Path.Combine(Sources, "tools", "analyzers"));
        foreach (var file in Directory.EnumerateFiles(analyzers))
        {
            File.Copy(file, Path.Combine(Sources, "tools", "analyzers", Path.GetFileName(file)));
        }
    }

    private string Sources => Path.Combine(_folder, "repo");

    /// <summary>The program's project in the copy.</summary>
    public string Program => Path.Combine(Sources, "src", "Thumpmeter");

    /// <summary>A folder for the output, inside the copy's folder.</summary>
    public string Output(string name) => Path.Combine(_folder, name);

    /// <summary>Runs dotnet with <paramref name="args"/>; fails the test with the build's output when it fails.</summary>
    public void Dotnet(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        // The tests say which code a build gets; the developer's own must not leak in.
        info.Environment.Remove("THUMPMETER_CONSOLE_CODE");
        info.Environment.Remove("ConsoleAccessCode");
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            process.Kill(true);
            throw new TimeoutException("dotnet " + string.Join(' ', args) + " did not finish");
        }

        Assert.True(process.ExitCode == 0, stdout.Result + stderr.Result);
    }

    public void Dispose() => Directory.Delete(_folder, true);
}
