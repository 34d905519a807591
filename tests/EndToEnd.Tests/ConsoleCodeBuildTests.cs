using System.Diagnostics;
using System.Reflection;
using System.Runtime.Loader;
using System.Text;
using Thumpmeter.App;

namespace Thumpmeter.EndToEnd.Tests;

/// <summary>A build of the program with a console access code: the assembly checks the code but never holds it.</summary>
public sealed class ConsoleCodeBuildTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("thumpmeter-code-build-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public void A_code_given_at_build_is_embedded_as_a_salted_hash_and_never_as_text()
    {
        var code = "Tm-" + Guid.NewGuid().ToString("N")[..8];
        var output = Build(code);
        var assembly = File.ReadAllBytes(Path.Combine(output, "Thumpmeter.dll"));

        // What `strings` would find: the code in UTF-8 (attribute blobs) or UTF-16 (string literals).
        Assert.Equal(-1, assembly.AsSpan().IndexOf(Encoding.UTF8.GetBytes(code)));
        Assert.Equal(-1, assembly.AsSpan().IndexOf(Encoding.Unicode.GetBytes(code)));
        var hash = EmbeddedHash(Path.Combine(output, "Thumpmeter.dll"));
        Assert.StartsWith("pbkdf2-sha256:100000:", hash);
        Assert.True(ConsoleAccessCode.Verify(code, hash));
        Assert.False(ConsoleAccessCode.Verify(code[..^1], hash));
    }

    /// <summary>Builds a copy of the sources (its own obj and bin, so the tests' build is untouched); the output folder.</summary>
    private string Build(string code)
    {
        var repository = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(repository.FullName, "Thumpmeter.slnx")))
        {
            repository = repository.Parent ?? throw new InvalidOperationException("the repository was not found");
        }

        var sources = Path.Combine(_folder, "repo");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(repository.FullName, "src"), "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(repository.FullName, file);
            if (relative.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj"))
            {
                continue;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(sources, relative))!);
            File.Copy(file, Path.Combine(sources, relative));
        }

        foreach (var props in Directory.EnumerateFiles(repository.FullName, "Directory.*.props"))
        {
            File.Copy(props, Path.Combine(sources, Path.GetFileName(props)));
        }

        var output = Path.Combine(_folder, "out");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "build", Path.Combine(sources, "src", "Thumpmeter"), "-o", output, "-p:ConsoleAccessCode=" + code, "-nologo", "-v:q" })
        {
            info.ArgumentList.Add(arg);
        }

        info.Environment.Remove("THUMPMETER_CONSOLE_CODE");
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(4)), "the build did not finish");
        Assert.True(process.ExitCode == 0, stdout.Result + stderr.Result);
        return output;
    }

    private static string EmbeddedHash(string assemblyPath)
    {
        var context = new AssemblyLoadContext("console-code-probe", isCollectible: true);
        try
        {
            return context.LoadFromAssemblyPath(assemblyPath).GetCustomAttributes<AssemblyMetadataAttribute>()
                .Single(a => a.Key == ConsoleAccessCode.MetadataKey).Value!;
        }
        finally
        {
            context.Unload();
        }
    }
}
