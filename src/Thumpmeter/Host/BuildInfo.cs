using System.Reflection;

namespace Thumpmeter.Host;

/// <summary>The build's version and the commit it was built from, as the build stamped them into the assembly.</summary>
public static class BuildInfo
{
    private static readonly string Informational =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The version, e.g. "1.2.0" (without the commit).</summary>
    public static string Version => Informational.Split('+')[0];

    /// <summary>The commit the build was made from, shortened; empty when the build did not know it (no git checkout).</summary>
    public static string Commit => Informational.Split('+') is [_, var commit, ..] ? commit[..Math.Min(12, commit.Length)] : string.Empty;

    /// <summary>What --version prints.</summary>
    public static string Text => Commit.Length > 0 ? $"Thumpmeter {Version} (commit {Commit})" : $"Thumpmeter {Version}";
}
