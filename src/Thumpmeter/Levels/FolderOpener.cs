using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Levels;

/// <summary>
/// Shows a folder in the system's file manager through a pluggable <see cref="Handler"/> (the window host installs
/// the real one). Null, as in headless runs and tests, only logs the folder. Main thread; never throws.
/// </summary>
public static class FolderOpener
{
    public static Func<string, bool>? Handler { get; set; }

    /// <summary>The folders asked for while no handler was installed (tests).</summary>
    public static IReadOnlyList<string> Asked => _asked;

    private static readonly List<string> _asked = new();

    public static bool Open(string folder)
    {
        if (Handler is not { } handler)
        {
            _asked.Add(folder);
            PlatformLog.Info($"FolderOpener: no file manager is connected; would open '{folder}'");
            return false;
        }

        try
        {
            return handler(folder);
        }
        catch (Exception e)
        {
            PlatformLog.Error($"FolderOpener: could not open '{folder}': {e.Message}");
            return false;
        }
    }

    /// <summary>No handler and nothing asked (tests).</summary>
    public static void Reset()
    {
        Handler = null;
        _asked.Clear();
    }
}
