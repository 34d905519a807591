namespace Thumpmeter.Platform.Tests.Desktop;

/// <summary>
/// A stand-in for a desktop helper program (zenity, xdg-open) in a temporary folder: it records its
/// arguments one per NUL-terminated entry, prints <c>output</c> and exits with <c>exitCode</c>.
/// </summary>
internal sealed class FakeHelper : IDisposable
{
    public FakeHelper(string name, string output = "", int exitCode = 0)
    {
        Folder = Directory.CreateTempSubdirectory("thumpmeter-helper-").FullName;
        var outputFile = Path.Combine(Folder, "output.txt");
        File.WriteAllText(outputFile, output);
        var script = Path.Combine(Folder, name);
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\0' \"$@\" > '{ArgumentsFile}'\ncat '{outputFile}'\nexit {exitCode}\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    public string Folder { get; }

    private string ArgumentsFile => Path.Combine(Folder, "arguments.bin");

    public bool WasRun => File.Exists(ArgumentsFile);

    /// <summary>The arguments the helper received, exactly as separate strings.</summary>
    public string[] Arguments => File.ReadAllText(ArgumentsFile).Split('\0')[..^1];

    public void Dispose() => Directory.Delete(Folder, true);
}
