using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Thumpmeter.App;

/// <summary>
/// The code that opens the developer console. It is a build setting (<c>dotnet build -p:ConsoleAccessCode=...</c>
/// or the environment variable THUMPMETER_CONSOLE_CODE at build time), and the assembly holds only a salted
/// hash of it, never the code. A build without a code has no hash, and the console stays locked. A typed code
/// is confirmed (<see cref="Check"/>) and hashed on a worker, never in a frame; after
/// <see cref="FreeAttempts"/> wrong codes each further one waits longer before the next is taken (doubling from
/// <see cref="FirstDelaySeconds"/> up to <see cref="MaxDelaySeconds"/>), so that codes cannot be tried quickly.
/// Main thread.
/// </summary>
public static class ConsoleAccessCode
{
    /// <summary>The assembly metadata key of the hash.</summary>
    public const string MetadataKey = "ConsoleAccessCodeHash";

    /// <summary>The longest code the prompt accepts; a longer one could never be typed.</summary>
    public const int MaxLength = 25;

    /// <summary>Wrong codes taken without a wait.</summary>
    public const int FreeAttempts = 3;

    public const double FirstDelaySeconds = 2;

    public const double MaxDelaySeconds = 300;

    private static string? _override;
    private static int _failures;
    private static double _lockedUntil;
    private static Task<bool>? _checking;

    /// <summary>The embedded hash ("pbkdf2-sha256:ITERATIONS:SALT:HASH"), or empty when the build set no code.</summary>
    public static string Hash => _override ?? FromBuild();

    /// <summary>True when a code was set at build time (or by a test).</summary>
    public static bool IsSet => Hash.Length > 0;

    /// <summary>Wrong codes confirmed since the last right one.</summary>
    public static int Failures => _failures;

    /// <summary>Real seconds (of <paramref name="now"/>) until another code is taken; 0 when one is.</summary>
    public static double WaitSeconds(double now) => Math.Max(0, _lockedUntil - now);

    /// <summary>True while a confirmed code is being hashed.</summary>
    public static bool IsChecking => _checking is { IsCompleted: false };

    /// <summary>
    /// Confirms <paramref name="typed"/> at real time <paramref name="now"/>: starts hashing it on a worker and
    /// returns true, or false when a check is running or the wait after wrong codes has not passed (nothing is tried).
    /// </summary>
    public static bool Check(string typed, double now)
    {
        if (IsChecking || WaitSeconds(now) > 0 || _checking is not null)
        {
            return false;
        }

        var hash = Hash;
        _checking = hash.Length == 0 ? Task.FromResult(false) : Task.Run(() => Verify(typed, hash));
        return true;
    }

    /// <summary>
    /// The answer to the last <see cref="Check"/> once it is known (null while it runs or when none was asked), at
    /// real time <paramref name="now"/>; a wrong one counts and sets the wait. Asked once per check.
    /// </summary>
    public static bool? TakeAnswer(double now)
    {
        if (_checking is not { IsCompleted: true } done)
        {
            return null;
        }

        _checking = null;
        var right = done.IsCompletedSuccessfully && done.Result;
        if (right)
        {
            _failures = 0;
            _lockedUntil = 0;
        }
        else if (++_failures >= FreeAttempts)
        {
            _lockedUntil = now + Math.Min(MaxDelaySeconds, FirstDelaySeconds * Math.Pow(2, _failures - FreeAttempts));
        }

        return right;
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
    internal static void Override(string? code, int iterations = 1000)
    {
        _override = code is null ? null : code.Length == 0 ? string.Empty : HashOf(code, iterations);
    }

    private static string FromBuild() =>
        typeof(ConsoleAccessCode).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == MetadataKey)?.Value ?? string.Empty;

    /// <summary>No override and no remembered typing (tests).</summary>
    internal static void Reset()
    {
        _override = null;
        _failures = 0;
        _lockedUntil = 0;
        _checking = null;
    }
}
