using System.Runtime.InteropServices;

namespace Thumpmeter.Platform.Storage;

/// <summary>What a path names once links are followed.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,

    /// <summary>A pipe, device, socket or anything else that is not a file of bytes: opening or reading it can block or never end.</summary>
    Special,
}

/// <summary>
/// Checks on files that come from outside (picked, dropped, stored): only a regular file of bounded size is
/// opened, since a pipe blocks its reader and a device such as /dev/zero never ends. Any thread.
/// </summary>
public static partial class FileChecks
{
    private const int UnixTypeMask = 0xF000;
    private const int UnixDirectory = 0x4000;
    private const int UnixRegular = 0x8000;

    /// <summary>What <paramref name="path"/> names, links followed, and its size in bytes (0 unless regular).</summary>
    public static FileKind KindOf(string path, out long size)
    {
        size = 0;
        if (string.IsNullOrEmpty(path) || path.Contains('\0'))
        {
            return FileKind.Missing;
        }

        if (!OperatingSystem.IsWindows() && TryStat(path, out var mode, out var statSize) is { } found)
        {
            if (!found)
            {
                return FileKind.Missing;
            }

            var type = mode & UnixTypeMask;
            if (type == UnixRegular)
            {
                size = statSize;
                return FileKind.Regular;
            }

            return type == UnixDirectory ? FileKind.Directory : FileKind.Special;
        }

        return ManagedKindOf(path, out size);
    }

    /// <summary>
    /// The bytes of a regular file of at most <paramref name="limit"/> bytes; throws <see cref="IOException"/>
    /// saying why for anything else, without reading past the limit even if the file grows meanwhile.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long limit)
    {
        var kind = KindOf(path, out var size);
        if (kind != FileKind.Regular)
        {
            throw kind == FileKind.Missing ? new FileNotFoundException("the file does not exist", path) : new IOException(NotRegularMessage(kind));
        }

        if (size > limit)
        {
            throw new FileTooLargeException(size, limit);
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        var buffer = new byte[size];
        var filled = 0;
        while (filled < buffer.Length)
        {
            var read = stream.Read(buffer, filled, buffer.Length - filled);
            if (read == 0)
            {
                // The file shrank while it was read.
                Array.Resize(ref buffer, filled);
                break;
            }

            filled += read;
        }

        return buffer;
    }

    /// <summary>Why a file of this kind is refused, for a message.</summary>
    public static string NotRegularMessage(FileKind kind) => kind switch
    {
        FileKind.Missing => "the file does not exist",
        FileKind.Directory => "it is a folder, not a file",
        _ => "it is not a regular file (a pipe, device or socket)",
    };

    /// <summary>"200 MB", "3.5 KB": a size as a person reads it (units of 1024).</summary>
    public static string FormatSize(long bytes)
    {
        string[] units = ["bytes", "KB", "MB", "GB", "TB"];
        double value = bytes;
        var unit = 0;
        while (value >= 1024 && unit < units.Length - 1)
        {
            value /= 1024;
            unit++;
        }

        return unit == 0 ? $"{bytes} bytes" : value.ToString(value < 10 && value % 1 != 0 ? "0.#" : "0", System.Globalization.CultureInfo.InvariantCulture) + " " + units[unit];
    }

    private static FileKind ManagedKindOf(string path, out long size)
    {
        size = 0;
        try
        {
            FileSystemInfo info = new FileInfo(path);
            if (!info.Exists)
            {
                return Directory.Exists(path) ? FileKind.Directory : FileKind.Missing;
            }

            if (info.LinkTarget is not null)
            {
                info = info.ResolveLinkTarget(returnFinalTarget: true) ?? info;
                if (!info.Exists)
                {
                    return info is DirectoryInfo || Directory.Exists(info.FullName) ? FileKind.Directory : FileKind.Missing;
                }
            }

            if ((info.Attributes & (FileAttributes.Device | FileAttributes.Directory)) != 0 || info is not FileInfo file)
            {
                return (info.Attributes & FileAttributes.Directory) != 0 ? FileKind.Directory : FileKind.Special;
            }

            size = file.Length;
            return FileKind.Regular;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return FileKind.Missing;
        }
    }

    /// <summary>stat(2) through the runtime's own native shim (one layout on every Unix); null when it is not there.</summary>
    private static bool? TryStat(string path, out int mode, out long size)
    {
        mode = 0;
        size = 0;
        try
        {
            // The shim's status record starts with flags, mode, uid, gid (4 bytes each), then the 8-byte size.
            Span<byte> status = stackalloc byte[256];
            unsafe
            {
                fixed (byte* p = status)
                {
                    if (SystemNativeStat(path, p) != 0)
                    {
                        return false;
                    }
                }
            }

            mode = BitConverter.ToInt32(status[4..]);
            size = BitConverter.ToInt64(status[16..]);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int SystemNativeStat(string path, byte* status);
}

/// <summary>A file over the size a reader accepts.</summary>
public sealed class FileTooLargeException(long size, long limit)
    : IOException($"it is {FileChecks.FormatSize(size)}, more than the limit of {FileChecks.FormatSize(limit)}")
{
    public long Size { get; } = size;

    public long Limit { get; } = limit;
}
