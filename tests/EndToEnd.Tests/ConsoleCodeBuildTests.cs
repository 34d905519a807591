/*
 * Builds the program with a random access code passed as a build property, then searches the bytes
 * of the resulting assembly for that code and checks the hash in its metadata. Build returns the
 * output folder, and EmbeddedHash loads the assembly from there into a collectible context of its
 * own, which it unloads once the value is read.
 */
using System.Reflection;
using System.Runtime.Loader;
using System.Text;
using Thumpmeter.App;

namespace Thumpmeter.EndToEnd.Tests;

/// <summary>A build of the program with a console access code: the assembly checks the code but never holds it.</summary>
public sealed class ConsoleCodeBuildTests : IDisposable
{
    private readonly SourceBuild _build = new();

    public void Dispose() => _build.Dispose();

    [Fact]
    public void A_code_given_at_build_is_embedded_as_a_salted_hash_and_never_as_text()
    {
        var code = "Tm-" + Guid.NewGuid().ToString("N")[..8];
        var output = Build(code);
        var assembly = File.ReadAllBytes(Path.Combine(output, "Thumpmeter.dll"));

        // What `strings` would find: the code in UTF-8 (attribute blobs) or UTF-16 (string literals).
        Assert.Equal(-1, assembly.AsSpan().IndexOf(Encoding.UTF8.GetBytes(code)));
        Assert.Equal(-1, assembly.AsSpan().IndexOf(Encoding.Unicode.GetBytes(code)));
        var hash = EmbeddedHash(Path.Combine(output, "Thumpmeter.dll"));
        Assert.StartsWith("pbkdf2-sha256:100000:", hash);
        Assert.True(ConsoleAccessCode.Verify(code, hash));
        // The code without its last character is nearly right, so this fails if Verify accepts a
        // mere prefix.
        Assert.False(ConsoleAccessCode.Verify(code[..^1], hash));
    }

    private string Build(string code)
    {
        var output = _build.Output("out");
        _build.Dotnet("build", _build.Program, "-o", output, "-p:ConsoleAccessCode=" + code, "-nologo", "-v:q");
        return output;
    }

    private static string EmbeddedHash(string assemblyPath)
    {
        var context = new AssemblyLoadContext("console-code-probe", isCollectible: true);
        try
        {
            // Single also fails the test when the attribute is missing or embedded twice.
            return context.LoadFromAssemblyPath(assemblyPath).GetCustomAttributes<AssemblyMetadataAttribute>()
                .Single(a => a.Key == ConsoleAccessCode.MetadataKey).Value!;
        }
        finally
        {
            context.Unload();
        }
    }
}
