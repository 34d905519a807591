namespace Thumpmeter.Platform.Rendering;

/// <summary>
/// A texture: its size in pixels, optionally RGBA pixels (row-major, top row first) that a backend uploads,
/// and the backend's own handle once uploaded or when the backend created it (a loaded image file).
/// <see cref="Version"/> grows whenever the pixels change so that a backend knows to upload again. Main thread.
/// </summary>
public sealed class Texture2D
{
    private byte[]? _pixels;

    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width} x {height} must be positive");
        }

        Width = width;
        Height = height;
        Name = name;
    }

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, 4 per pixel, or null for a texture that lives only in the backend.</summary>
    public byte[]? Pixels => _pixels;

    /// <summary>Counts pixel changes; a backend compares it with the version it uploaded.</summary>
    public int Version { get; private set; }

    /// <summary>The backend's handle (for example a GPU texture), set by the backend; opaque to everything else.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>The version the backend uploaded last; the backend sets it.</summary>
    public int UploadedVersion { get; set; } = -1;

    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != Width * Height * 4)
        {
            throw new ArgumentException($"expected {Width * Height * 4} bytes for {Width} x {Height} RGBA, got {rgba.Length}", nameof(rgba));
        }

        _pixels = rgba;
        Version++;
    }

    public void SetPixel(int x, int y, Color color)
    {
        _pixels ??= new byte[Width * Height * 4];
        var i = (y * Width + x) * 4;
        var (r, g, b, a) = color.ToBytes();
        _pixels[i] = r;
        _pixels[i + 1] = g;
        _pixels[i + 2] = b;
        _pixels[i + 3] = a;
        Version++;
    }

    public Color GetPixel(int x, int y)
    {
        if (_pixels is null)
        {
            return Color.Clear;
        }

        var i = (y * Width + x) * 4;
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>A texture of one colour.</summary>
    public static Texture2D Solid(int width, int height, Color color, string name = "")
    {
        var texture = new Texture2D(width, height, name);
        var (r, g, b, a) = color.ToBytes();
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }

        texture.SetPixels(pixels);
        return texture;
    }

    public override string ToString() => $"Texture2D '{Name}' {Width} x {Height}";
}
