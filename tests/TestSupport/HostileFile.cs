using System.Diagnostics;

namespace Thumpmeter.TestSupport;

/// <summary>What a stored file's path can hold instead of a file of bytes, put there for a test (Unix).</summary>
public static class HostileFile
{
    /// <summary>pipe, device (a link to /dev/zero), folder, dangling (a link to nothing), large (a sparse file of <paramref name="large"/> bytes).</summary>
    public static void Make(string what, string path, long large = 1 << 20)
    {
        switch (what)
        {
            case "pipe":
                using (var mkfifo = Process.Start("mkfifo", path))
                {
                    mkfifo.WaitForExit();
                }

                break;
            case "device":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "dangling":
                File.CreateSymbolicLink(path, path + ".nowhere");
                break;
            default:
                using (var f = File.Create(path))
                {
                    f.SetLength(large);
                }

                break;
        }
    }
}
