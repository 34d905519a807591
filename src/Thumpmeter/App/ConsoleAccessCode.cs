using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Thumpmeter.App;

/// <summary>
/// The code that opens the developer console. It is a build setting (<c>dotnet build -p:ConsoleAccessCode=...</c>
/// or the environment variable THUMPMETER_CONSOLE_CODE at build time), and the assembly holds only a salted
/// hash of it, never the code. A build without a code has no hash, and the console stays locked. Main thread.
/// </summary>
public static class ConsoleAccessCode
{
    /// <summary>The assembly metadata key of the hash.</summary>
    public const string MetadataKey = "ConsoleAccessCodeHash";

    /// <summary>The longest code the prompt accepts; a longer one could never be typed.</summary>
    public const int MaxLength = 25;

    private static string? _override;
    private static string? _lastTyped;
    private static bool _lastMatched;

    /// <summary>The embedded hash ("pbkdf2-sha256:ITERATIONS:SALT:HASH"), or empty when the build set no code.</summary>
    public static string Hash => _override ?? FromBuild();

    /// <summary>True when a code was set at build time (or by a test).</summary>
    public static bool IsSet => Hash.Length > 0;

    /// <summary>True when <paramref name="typed"/> is the configured code; always false when none is configured.</summary>
    public static bool Matches(string? typed)
    {
        if (typed is null || !IsSet)
        {
            return false;
        }

        // The prompt asks every frame; the slow hash runs once per change of the typed text.
        if (!string.Equals(typed, _lastTyped, StringComparison.Ordinal))
        {
            _lastMatched = Verify(typed, Hash);
            _lastTyped = typed;
        }

        return _lastMatched;
    }

    /// <summary>Whether <paramref name="typed"/> hashes to <paramref name="stored"/>; false for a malformed hash.</summary>
    public static bool Verify(string typed, string stored)
    {
        var parts = stored.Split(':');
        if (parts.Length != 4 || parts[0] != "pbkdf2-sha256" || !int.TryParse(parts[1], out var iterations) || iterations < 1)
        {
            return false;
        }

        try
        {
            var salt = Convert.FromBase64String(parts[2]);
            var expected = Convert.FromBase64String(parts[3]);
            var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(typed), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
            return CryptographicOperations.FixedTimeEquals(actual, expected);
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>Hashes <paramref name="code"/> as the build does (tests make their own codes with it).</summary>
    internal static string HashOf(string code, int iterations = 1000)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var derived = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(code), salt, iterations, HashAlgorithmName.SHA256, 32);
        return $"pbkdf2-sha256:{iterations}:{Convert.ToBase64String(salt)}:{Convert.ToBase64String(derived)}";
    }

    /// <summary>Replaces the configured code with <paramref name="code"/> (tests; empty: no code); null restores the build's.</summary>
    internal static void Override(string? code)
    {
        _override = code is null ? null : code.Length == 0 ? string.Empty : HashOf(code);
        _lastTyped = null;
    }

    private static string FromBuild() =>
        typeof(ConsoleAccessCode).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == MetadataKey)?.Value ?? string.Empty;

    /// <summary>No override and no remembered typing (tests).</summary>
    internal static void Reset()
    {
        _override = null;
        _lastTyped = null;
        _lastMatched = false;
    }
}
