using System.Diagnostics;

namespace Thumpmeter.TestSupport;

/// <summary>
/// A small read-only file system at a folder, for tests of a data folder that cannot be written (root ignores
/// folder permissions, so only a read-only mount refuses it). Linux as root only; elsewhere the tests that need
/// one return early.
/// </summary>
public static class ReadOnlyMount
{
    /// <summary>Mounts a fresh memory file system at <paramref name="folder"/>, lets <paramref name="seed"/> fill it, then makes it read-only; false where that is not possible.</summary>
    public static bool TryMount(string folder, Action<string>? seed = null, string size = "4m")
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", folder))
        {
            return false;
        }

        seed?.Invoke(folder);
        if (!Run("mount", "-o", "remount,ro", folder))
        {
            Unmount(folder);
            return false;
        }

        return true;
    }

    /// <summary>Mounts a memory file system of <paramref name="size"/> at <paramref name="folder"/> that stays writable (to fill it up); false where not possible.</summary>
    public static bool TryMountSmall(string folder, string size) =>
        OperatingSystem.IsLinux() && Environment.UserName == "root" && Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", folder);

    public static void Unmount(string folder) => Run("umount", "-l", folder);

    /// <summary>Calls <paramref name="action"/> on the value and returns it (for one-line seeding).</summary>
    public static T Tap<T>(this T value, Action<T> action)
    {
        action(value);
        return value;
    }

    private static bool Run(string file, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var arg in args)
            {
                info.ArgumentList.Add(arg);
            }

            using var process = Process.Start(info)!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
