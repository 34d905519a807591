using System.Numerics;

namespace Thumpmeter.Platform.Rendering;

/// <summary>
/// The drawing of one frame as commands in draw order: the world through each camera, then the canvases,
/// then the GUI pass, then overlays. Built on the main thread and executed by an <see cref="IRenderBackend"/>;
/// tests read it after a frame.
/// </summary>
public sealed class RenderList
{
    private readonly List<RenderCommand> _commands = new();
    private readonly List<Rect> _clips = new();

    public IReadOnlyList<RenderCommand> Commands => _commands;

    public int Count => _commands.Count;

    /// <summary>Window size in pixels the list was built for.</summary>
    public Vector2 ScreenSize { get; set; }

    /// <summary>The clip in force (intersection of all pushed clips), or null.</summary>
    public Rect? CurrentClip => _clips.Count == 0 ? null : _clips[^1];

    public int ClipDepth => _clips.Count;

    public void Clear()
    {
        _commands.Clear();
        _clips.Clear();
    }

    public void Add(RenderCommand command) => _commands.Add(command);

    public void AddRect(Rect rect, Color color, float opacity = 1f, float cornerRadius = 0f, float outline = 0f)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || color.A * opacity <= 0)
        {
            return;
        }

        _commands.Add(new RectCommand { Rect = rect, Color = color, Opacity = opacity, CornerRadius = cornerRadius, Outline = outline });
    }

    public void AddQuad(Texture2D? texture, Rect rect, Rect uv, Color color, float opacity = 1f)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || color.A * opacity <= 0)
        {
            return;
        }

        _commands.Add(new QuadCommand { Texture = texture, Rect = rect, Uv = uv, Color = color, Opacity = opacity });
    }

    public void AddText(string text, Text.IFont font, float size, Vector2 position, Color color, float opacity = 1f)
    {
        if (text.Length == 0 || color.A * opacity <= 0)
        {
            return;
        }

        _commands.Add(new TextCommand
        {
            Text = text, Font = font, Size = size, Position = position, Color = color, Opacity = opacity,
            Width = font.MeasureWidth(text, size), Clip = CurrentClip,
        });
    }

    /// <summary>Clips what follows to <paramref name="rect"/> within the current clip until <see cref="PopClip"/>.</summary>
    public void PushClip(Rect rect)
    {
        var effective = _clips.Count == 0 ? rect : _clips[^1].Intersect(rect);
        _clips.Add(effective);
        _commands.Add(new PushClipCommand(effective));
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            throw new InvalidOperationException("PopClip without a matching PushClip");
        }

        _clips.RemoveAt(_clips.Count - 1);
        _commands.Add(new PopClipCommand(CurrentClip));
    }

    /// <summary>True when <paramref name="rect"/> is wholly outside the current clip, so drawing it can be skipped.</summary>
    public bool IsClippedAway(Rect rect) => _clips.Count > 0 && !_clips[^1].Overlaps(rect);

    public IEnumerable<T> OfType<T>() where T : RenderCommand => _commands.OfType<T>();

    /// <summary>The text of every text command in order, for assertions.</summary>
    public IEnumerable<string> Texts => _commands.OfType<TextCommand>().Select(t => t.Text);

    /// <summary>Position of the first command matching <paramref name="match"/>, or -1.</summary>
    public int IndexOf(Func<RenderCommand, bool> match) => _commands.FindIndex(c => match(c));
}
