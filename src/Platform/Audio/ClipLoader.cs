using Thumpmeter.Platform.Audio.Decoding;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Platform.Audio;

/// <summary>
/// Loads local audio files into clips: WAV, AIFF, MP3 (MPEG), Ogg Vorbis (and FLAC) at their own rate and channel
/// count. Decoding runs on a worker; the result is handed over on the main thread in a later frame. Without
/// <c>preload</c> only the file's header is read: the clip knows its format and length and decodes the file
/// when it is first played or loaded (see <see cref="AudioClip.LoadAudioData"/>).
/// </summary>
public static class ClipLoader
{
    private const string FileScheme = "file://";

    /// <summary>The largest file the loader reads: a longer one would not fit as samples in memory anyway.</summary>
    public const long MaxFileBytes = 1L << 30;

    /// <summary>Starts loading a "file://" address (or a plain path) as a clip of <paramref name="type"/>. Main thread.</summary>
    public static ClipLoad Load(string url, AudioType type, bool preload = true)
    {
        ArgumentNullException.ThrowIfNull(url);
        var load = new ClipLoad(url, type);
        var context = FrameLoop.Current?.Context;
        _ = System.Threading.Tasks.Task.Run(() =>
        {
            AudioClip? clip = null;
            string? error = null;
            try
            {
                clip = LoadNow(url, type, preload);
            }
            catch (AudioDecodeException e)
            {
                error = e.Message;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or OutOfMemoryException)
            {
                error = $"Could not load audio from '{url}': {e.Message}";
            }

            void Finish()
            {
                if (error is not null)
                {
                    PlatformLog.Warning(error);
                }

                load.Complete(clip, error);
            }

            if (context is null)
            {
                Finish();
            }
            else
            {
                context.Post(_ => Finish(), null);
            }
        });
        return load;
    }

    /// <summary>Loads and decodes at once, in the calling thread; throws <see cref="AudioDecodeException"/> for a file it cannot read.</summary>
    public static AudioClip LoadNow(string url, AudioType type, bool preload = true)
    {
        var path = PathOf(url);
        // A pipe or device named by a stored entry would block or never end: only a regular file is read.
        var kind = FileChecks.KindOf(path, out var size);
        if (kind != FileKind.Regular || size > MaxFileBytes)
        {
            var why = kind != FileKind.Regular ? FileChecks.NotRegularMessage(kind) : new FileTooLargeException(size, MaxFileBytes).Message;
            throw new AudioDecodeException($"Could not load audio from '{url}': {why}");
        }

        var name = Path.GetFileNameWithoutExtension(path);
        if (!preload && Decoding(url, type, () => AudioDecoder.ProbeFile(path, type)) is { Frames: > 0 } format)
        {
            return AudioClip.CreateOnDemand(name, (int)format.Frames, format.Channels, format.SampleRate, () =>
            {
                var decoded = Decoding(url, type, () => AudioDecoder.DecodeFile(path, type));
                if (decoded.Channels != format.Channels || decoded.SampleRate != format.SampleRate)
                {
                    throw new AudioDecodeException($"'{url}' changed since it was listed: it is now {decoded.Channels} channels at {decoded.SampleRate} Hz");
                }

                return decoded.Samples;
            });
        }

        // Preloaded, or a stream that does not tell its length: decoded now.
        var audio = Decoding(url, type, () => AudioDecoder.DecodeFile(path, type));
        return AudioClip.FromData(name, audio.Samples, audio.Channels, audio.SampleRate);
    }

    private static T Decoding<T>(string url, AudioType type, Func<T> decode)
    {
        try
        {
            return decode();
        }
        catch (AudioDecodeException e)
        {
            throw new AudioDecodeException($"Could not decode '{url}' as {type}: {e.Message}", e);
        }
    }

    /// <summary>The local path of a "file://" address, taken literally (names may hold '#', '%' or spaces).</summary>
    public static string PathOf(string url)
    {
        if (!url.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase))
        {
            if (url.Contains("://", StringComparison.Ordinal))
            {
                throw new AudioDecodeException($"Could not load audio from '{url}': only local file:// addresses can be loaded");
            }

            return url;
        }

        var path = url[FileScheme.Length..];
        if (path.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase))
        {
            path = path["localhost".Length..];
        }

        // file:///C:/x on Windows names C:/x.
        if (path.Length >= 3 && path[0] == '/' && char.IsAsciiLetter(path[1]) && path[2] == ':')
        {
            path = path[1..];
        }

        return path;
    }
}
