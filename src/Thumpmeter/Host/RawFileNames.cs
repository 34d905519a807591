using System.Runtime.InteropServices;
using System.Text;

namespace Thumpmeter.Host;

/// <summary>
/// File names from the command line whose bytes are not UTF-8 (names made on a system set to Latin-1, say). The
/// runtime turns such bytes into U+FFFD, so the text names no file; the bytes as given do. Each such file is
/// reached through a link with a UTF-8 name in a temporary folder, which goes when this is disposed. Linux: the
/// bytes are read from /proc/self/cmdline; elsewhere arguments arrive as the system's text and need none of this.
/// </summary>
internal sealed class RawFileNames : IDisposable
{
    private readonly List<byte[]> _raw;
    private string? _folder;

    public RawFileNames() => _raw = OperatingSystem.IsLinux() ? ReadCommandLine() : [];

    /// <summary>
    /// <paramref name="argument"/> itself when it names a file or holds no replaced byte; else a path to the file
    /// the argument's bytes name (a link to it), or the argument when no such file is there.
    /// </summary>
    public string Resolve(string argument)
    {
        if (!argument.Contains('\uFFFD') || Path.Exists(argument))
        {
            return argument;
        }

        var bytes = _raw.FirstOrDefault(b => Encoding.UTF8.GetString(b) == argument && !IsUtf8(b));
        if (bytes is null)
        {
            return argument;
        }

        if (bytes[0] != (byte)'/')
        {
            bytes = [.. Encoding.UTF8.GetBytes(Directory.GetCurrentDirectory().TrimEnd('/') + "/"), .. bytes];
        }

        try
        {
            _folder ??= Directory.CreateTempSubdirectory("thumpmeter-names-").FullName;
            // The link keeps the name as the runtime read it (U+FFFD where a byte was not UTF-8), which is valid text.
            var link = Path.Combine(_folder, Path.GetFileName(argument));
            return Symlink([.. bytes, 0], [.. Encoding.UTF8.GetBytes(link), 0]) == 0 ? link : argument;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return argument;
        }
    }

    public void Dispose()
    {
        if (_folder is null)
        {
            return;
        }

        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temporary folder of links only: the system clears it in time.
        }
    }

    private static bool IsUtf8(byte[] bytes) => System.Text.Unicode.Utf8.IsValid(bytes);

    private static List<byte[]> ReadCommandLine()
    {
        try
        {
            var all = File.ReadAllBytes("/proc/self/cmdline");
            var parts = new List<byte[]>();
            var start = 0;
            for (var i = 0; i < all.Length; i++)
            {
                if (all[i] == 0)
                {
                    if (i > start)
                    {
                        parts.Add(all[start..i]);
                    }

                    start = i + 1;
                }
            }

            return parts;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    // The bytes go to the system as they are: no string marshalling could carry bytes that are not UTF-8.
    [DllImport("libc", EntryPoint = "symlink")]
    private static extern int Symlink(byte[] target, byte[] link);
}
