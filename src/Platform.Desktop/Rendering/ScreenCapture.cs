using Raylib_cs;
using Thumpmeter.Platform.Logging;

namespace Thumpmeter.Platform.Desktop.Rendering;

/// <summary>
/// Writes the frame being drawn to a PNG. Called after everything is drawn and before the buffers swap:
/// the pending batch is flushed first, so the picture is the whole frame. Main thread, window open.
/// </summary>
public static unsafe class ScreenCapture
{
    /// <summary>Checks a screenshot path before the window opens; null when usable, else why not.</summary>
    public static string? FindPathProblem(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return "the screenshot path is empty";
        }

        if (!string.Equals(Path.GetExtension(path), ".png", StringComparison.OrdinalIgnoreCase))
        {
            return $"the screenshot path '{path}' must end in .png";
        }

        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        return folder is not null && !Directory.Exists(folder) ? $"the folder of '{path}' does not exist" : null;
    }

    /// <summary>Saves the current frame to <paramref name="path"/> (full or relative); false, logged, on failure.</summary>
    public static bool Save(string path)
    {
        var full = Path.GetFullPath(path);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
            {
                PlatformLog.Error($"could not write the screenshot to {full}");
                return false;
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        PlatformLog.Info($"screenshot written to {full}");
        return true;
    }

    /// <summary>The frame drawn so far as RGBA bytes, top row first (tests and benchmarks). Call before the frame ends.</summary>
    public static PixelImage ReadFrame()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Copy(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Decodes a PNG file into RGBA bytes; needs no window.</summary>
    /// <exception cref="InvalidDataException">The file is missing or not an image.</exception>
    public static PixelImage ReadPng(string path)
    {
        var image = Raylib.LoadImage(Path.GetFullPath(path));
        if (image.Data == null)
        {
            throw new InvalidDataException($"{path} is not a readable image");
        }

        try
        {
            return Copy(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static PixelImage Copy(Image image)
    {
        var colors = Raylib.LoadImageColors(image);
        try
        {
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(colors, bytes.Length).CopyTo(bytes);
            return new PixelImage(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImageColors(colors);
        }
    }
}
