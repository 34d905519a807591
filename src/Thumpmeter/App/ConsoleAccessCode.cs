using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Thumpmeter.App;

/// <summary>
/// The code that opens the developer console. It is a setting, not part of the source: the build property
/// <c>ConsoleAccessCode</c> (<c>dotnet build -p:ConsoleAccessCode=...</c>), overridden at run time by the
/// environment variable <see cref="EnvironmentVariable"/>. It is never logged or stored.
/// </summary>
public static class ConsoleAccessCode
{
    public const string EnvironmentVariable = "THUMPMETER_CONSOLE_CODE";

    /// <summary>The longest code the prompt accepts; a longer one could never be typed.</summary>
    public const int MaxLength = 25;

    private static string? _override;

    /// <summary>The configured code; empty when none is, which leaves the console locked.</summary>
    public static string Value =>
        _override ?? (Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } fromEnvironment ? fromEnvironment : FromBuild());

    /// <summary>True when <paramref name="typed"/> is the configured, non-empty code.</summary>
    public static bool Matches(string? typed)
    {
        var code = Value;
        if (code.Length == 0 || typed is null)
        {
            return false;
        }

        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(typed), Encoding.UTF8.GetBytes(code));
    }

    /// <summary>Replaces the configured code (tests); null restores it.</summary>
    internal static void Override(string? code) => _override = code;

    private static string FromBuild() =>
        typeof(ConsoleAccessCode).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "ConsoleAccessCode")?.Value ?? string.Empty;
}
