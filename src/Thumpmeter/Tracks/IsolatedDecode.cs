using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Audio.Decoding;
using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Tracks;

/// <summary>
/// The first decode of an imported file, run in a child process of the program. The headers are checked before
/// any byte reaches the native decoder, but the decoder still trusts the rest of the stream: a file it crashes or
/// spins on would otherwise end the program with whatever it had not saved. A child that crashes, or that is still
/// decoding when <see cref="TimeLimit"/> runs out (it is killed), refuses the file; once a copy has decoded in the
/// child, the program's own decodes of the same bytes take the same path. Where the program cannot start itself
/// (the test host), the decode runs in the calling thread.
/// </summary>
public static class IsolatedDecode
{
    /// <summary>The program's first argument that makes it this child (not an option: --help does not list it).</summary>
    public const string ChildArgument = "--decode-in-child";

    /// <summary>The longest a first decode may take: the longest file the import takes decodes in a few seconds.</summary>
    public static TimeSpan TimeLimit { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>How the program starts itself with the given arguments; null decodes in process.</summary>
    public static Func<IReadOnlyList<string>, ProcessStartInfo>? Starter { get; set; }

    private const int Decoded = 0;
    private const int Refused = 3;

    /// <summary>The child's first line, written before it reads the file: without it the child never reached the decoder.</summary>
    private const string Started = "decoding";

    /// <summary>Makes <see cref="Starter"/> start this very program (the apphost, or the runtime with the program's assembly).</summary>
    public static void UseThisProgram()
    {
        var host = Environment.ProcessPath;
        var assembly = System.Reflection.Assembly.GetEntryAssembly()?.Location;
        // Run by the runtime ("dotnet Thumpmeter.dll"), the child needs the assembly too; a single-file build is its own host.
        var viaRuntime = string.Equals(Path.GetFileNameWithoutExtension(host), "dotnet", StringComparison.OrdinalIgnoreCase);
        if (string.IsNullOrEmpty(host) || (viaRuntime && string.IsNullOrEmpty(assembly)))
        {
            return;
        }
        Starter = arguments =>
        {
            var info = new ProcessStartInfo(host)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
                CreateNoWindow = true,
            };
            if (viaRuntime)
            {
                info.ArgumentList.Add(assembly!);
            }

            foreach (var argument in arguments)
            {
                info.ArgumentList.Add(argument);
            }

            return info;
        };
    }

    /// <summary>
    /// Decodes <paramref name="file"/> of <paramref name="type"/> once, where a crash cannot take the program down
    /// (any thread but the main one: it waits for the child). Throws <see cref="ImportRefusedException"/> saying why
    /// it is not audio the program plays.
    /// </summary>
    public static void Check(string file, int type)
    {
        if (Starter is not { } starter)
        {
            TrackImport.Decode(file, type);
            return;
        }

        Process? child;
        try
        {
            child = Process.Start(starter([ChildArgument, type.ToString(CultureInfo.InvariantCulture), Path.GetFullPath(file)]));
        }
        catch (Exception e) when (e is Win32Exception or IOException or InvalidOperationException)
        {
            PlatformLog.Warning($"MusicAdder: the decoder could not be started apart ({e.Message}); '{file}' is decoded in the program");
            TrackImport.Decode(file, type);
            return;
        }

        if (child is null)
        {
            TrackImport.Decode(file, type);
            return;
        }

        using (child)
        {
            child.StandardInput.Close();
            var said = child.StandardOutput.ReadToEndAsync();
            _ = child.StandardError.ReadToEndAsync();
            if (!child.WaitForExit(TimeLimit))
            {
                try
                {
                    child.Kill(entireProcessTree: true);
                }
                catch (Exception e) when (e is InvalidOperationException or Win32Exception)
                {
                    // It ended just now.
                }

                child.WaitForExit();
                PlatformLog.Warning($"MusicAdder: decoding '{file}' took longer than {TimeLimit.TotalSeconds:0} s; the decoder was stopped");
                throw new ImportRefusedException($"could not be read as audio: decoding took longer than {TimeLimit.TotalSeconds:0} s");
            }

            child.WaitForExit();
            var lines = (said.Wait(TimeSpan.FromSeconds(5)) ? said.Result : "").Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            if (lines.FirstOrDefault() != Started)
            {
                // The child did not get as far as the file (a broken installation): the program decodes it itself.
                PlatformLog.Warning($"MusicAdder: the decoder apart ended with code {child.ExitCode} before reading '{file}'; it is decoded in the program");
                TrackImport.Decode(file, type);
                return;
            }

            var reason = string.Join(' ', lines.Skip(1));
            switch (child.ExitCode)
            {
                case Decoded:
                    return;
                case Refused:
                    throw new ImportRefusedException($"could not be read as audio: {(reason.Length > 0 ? reason : "the decoder refused it")}");
                default:
                    PlatformLog.Warning($"MusicAdder: the decoder ended with code {child.ExitCode} on '{file}'");
                    throw new ImportRefusedException($"could not be read as audio: the decoder crashed on it (code {child.ExitCode})");
            }
        }
    }

    /// <summary>The child's run: <c>--decode-in-child TYPE PATH</c>. Prints why a file is refused; nothing else is touched.</summary>
    public static int RunChild(IReadOnlyList<string> args)
    {
        PlatformLog.ConsoleEnabled = false;
        if (args.Count != 3 || !int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var type))
        {
            Console.Out.WriteLine($"usage: {ChildArgument} TYPE PATH");
            return Refused;
        }

        Console.Out.WriteLine(Started);
        Console.Out.Flush();
        try
        {
            _ = ClipLoader.LoadNow(args[2], (AudioType)type, preload: true);
            return Decoded;
        }
        catch (Exception e) when (e is AudioDecodeException or IOException or UnauthorizedAccessException or OutOfMemoryException or ArgumentException)
        {
            var reason = e is AudioDecodeException { InnerException: AudioDecodeException inner } ? inner.Message : e.Message;
            Console.Out.WriteLine(reason);
            return Refused;
        }
    }

    /// <summary>Decodes in process again, with the default time limit (tests).</summary>
    internal static void Reset()
    {
        Starter = null;
        TimeLimit = TimeSpan.FromSeconds(60);
    }
}
