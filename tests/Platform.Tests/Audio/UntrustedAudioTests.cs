/*
 * Feeds damaged, mislabelled and non-regular files to the loading code and checks that a refusal
 * is an AudioDecodeException with a telling message. The kept files drive the first test: each
 * becomes a case, and expected.txt pairs file names with a fragment of the message. The remaining
 * tests use sound fixtures, headers built in memory, and a pipe and a device link made in a
 * temporary folder.
 */
using System.Diagnostics;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Audio.Decoding;
using Thumpmeter.Platform.Storage;

namespace Thumpmeter.Platform.Tests.Audio;

/// <summary>Hostile and damaged files (kept in tests/Fixtures/Untrusted) never reach the native decoder unchecked.</summary>
public class UntrustedAudioTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Untrusted", "audio");

    /// <summary>
    /// Text files are left out so that expected.txt does not become a case; sorting keeps the order
    /// of cases independent of the file system.
    /// </summary>
    public static TheoryData<string> Files() => [.. Directory.GetFiles(Folder).Where(f => !f.EndsWith(".txt", StringComparison.Ordinal)).Select(f => Path.GetFileName(f)).Order()];

    /// <summary>
    /// Only the first tab splits a line, so a message may contain tabs. A name listed twice makes
    /// ToDictionary throw.
    /// </summary>
    private static Dictionary<string, string> Expected() =>
        File.ReadAllLines(Path.Combine(Folder, "expected.txt"))
            .Where(l => l.Length > 0 && l[0] != '#')
            .Select(l => l.Split('\t', 2))
            .ToDictionary(p => p[0], p => p[1]);

    [Theory]
    [MemberData(nameof(Files))]
    public void Each_kept_file_plays_or_is_refused_quickly_with_its_message(string name)
    {
        var path = Path.Combine(Folder, name);
        var clock = Stopwatch.StartNew();
        string? error = null;
        try
        {
            // Only AudioDecodeException counts as a refusal; another exception type fails the
            // test.
            ClipLoader.LoadNow(path, AudioType.UNKNOWN);
        }
        catch (AudioDecodeException e)
        {
            error = e.Message;
        }

        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 1);
        // A file that is not listed may load or be refused, but must still finish within the
        // second.
        if (Expected().TryGetValue(name, out var message))
        {
            Assert.NotNull(error);
            Assert.Contains(message, error);
        }
    }

    [Fact]
    public void Sound_files_of_every_checked_container_still_decode()
    {
        foreach (var file in new[] { "tone-440.aiff", "tone-440.mp3", "tone-440.ogg" })
        {
            Assert.True(ClipLoader.LoadNow(Signals.Fixture(file), AudioType.UNKNOWN).Samples > 1000, file);
        }
    }

    /// <summary>
    /// \0 is a complete escape in C#, so the 8 after it is the first letter of the tag 8SVX.
    /// </summary>
    [Theory]
    [InlineData("RIFF\u0024\0\0\0AVI LIST", "not WAVE audio")]
    [InlineData("FORM\u0024\0\0\08SVX", "not AIFF audio")]
    [InlineData("RF64\0\0\0\0WAVE", "64-bit WAV")]
    [InlineData("just some text, not audio at all", "not a WAV, AIFF, MP3 or Ogg Vorbis file")]
    public void Other_containers_are_named_in_the_refusal(string head, string message)
    {
        // Each char here is below 256 and becomes one byte, so the escapes give the exact header
        // bytes.
        var bytes = head.Select(c => (byte)c).Concat(new byte[64]).ToArray();
        var error = Assert.Throws<AudioDecodeException>(() => ContainerCheck.Check(bytes));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void Pipes_and_devices_are_not_read()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var dir = Directory.CreateTempSubdirectory("thumpmeter-special-").FullName;
        try
        {
            var fifo = Path.Combine(dir, "pipe.wav");
            Process.Start("mkfifo", fifo).WaitForExit();
            var zero = Path.Combine(dir, "zero.wav");
            File.CreateSymbolicLink(zero, "/dev/zero");
            Assert.Equal((FileKind.Special, FileKind.Special, FileKind.Directory), (FileChecks.KindOf(fifo, out _), FileChecks.KindOf(zero, out _), FileChecks.KindOf(dir, out _)));
            // Opening a pipe that has no writer would block, and /dev/zero has no end, so both
            // must be refused by their kind before any reading.
            foreach (var path in new[] { fifo, zero })
            {
                var error = Assert.Throws<AudioDecodeException>(() => ClipLoader.LoadNow(path, AudioType.WAV));
                Assert.Contains("not a regular file", error.Message);
            }
        }
        finally
        {
            // A recursive delete removes the symbolic link itself, not the device it points to.
            Directory.Delete(dir, true);
        }
    }
}
