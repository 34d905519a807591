using System.Numerics;

namespace Thumpmeter.Platform.Rendering;

/// <summary>
/// The drawing of one frame as commands in draw order: the world through each camera, then the canvases,
/// then the GUI pass, then overlays. Built on the main thread and executed by an <see cref="IRenderBackend"/>;
/// tests read it after a frame. The commands made by the Add methods are pooled: <see cref="Clear"/> takes
/// them back and the next frame refills the same instances, so a screen that does not change allocates nothing.
/// </summary>
public sealed partial class RenderList
{
    private readonly List<RenderCommand> _commands = new();
    private readonly List<Rect> _clips = new();
    private readonly CommandPool<RectCommand> _rects = new();
    private readonly CommandPool<QuadCommand> _quads = new();
    private readonly CommandPool<TextCommand> _texts = new();
    private readonly CommandPool<PushClipCommand> _pushes = new();
    private readonly CommandPool<PopClipCommand> _pops = new();

    public IReadOnlyList<RenderCommand> Commands => _commands;

    public int Count => _commands.Count;

    /// <summary>Window size in pixels the list was built for.</summary>
    public Vector2 ScreenSize { get; set; }

    /// <summary>The clip in force (intersection of all pushed clips), or null.</summary>
    public Rect? CurrentClip => _clips.Count == 0 ? null : _clips[^1];

    public int ClipDepth => _clips.Count;

    /// <summary>Empties the list; its pooled commands are reused by the next Add calls.</summary>
    public void Clear()
    {
        _commands.Clear();
        _clips.Clear();
        _rects.Reset();
        _quads.Reset();
        _texts.Reset();
        _pushes.Reset();
        _pops.Reset();
        ResetWorld();
    }

    /// <summary>Adds a command made by the caller (not pooled).</summary>
    public void Add(RenderCommand command) => _commands.Add(command);

    /// <summary>A rectangle; nothing when it is empty or fully transparent.</summary>
    public void AddRect(Rect rect, Color color, float opacity = 1f, float cornerRadius = 0f, float outline = 0f, float rotation = 0f, Vector2 origin = default)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || color.A * opacity <= 0)
        {
            return;
        }

        var command = _rects.Next() ?? _rects.Keep(new RectCommand());
        command.Rect = rect;
        command.Color = color;
        command.Opacity = opacity;
        command.CornerRadius = cornerRadius;
        command.Outline = outline;
        command.Rotation = rotation;
        command.Origin = origin;
        _commands.Add(command);
    }

    /// <summary>A textured quad (white when <paramref name="texture"/> is null); nothing when it is empty or fully transparent.</summary>
    public void AddQuad(Texture2D? texture, Rect rect, Rect uv, Color color, float opacity = 1f, float radialFill = 1f, bool radialClockwise = true,
        float rotation = 0f, Vector2 origin = default)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || color.A * opacity <= 0)
        {
            return;
        }

        var command = _quads.Next() ?? _quads.Keep(new QuadCommand());
        command.Texture = texture;
        command.Rect = rect;
        command.Uv = uv;
        command.Color = color;
        command.Opacity = opacity;
        command.RadialFill = radialFill;
        command.RadialClockwise = radialClockwise;
        command.Rotation = rotation;
        command.Origin = origin;
        _commands.Add(command);
    }

    /// <summary>A run of plain text measured with <paramref name="font"/>, clipped by the current clip; nothing when empty or transparent.</summary>
    public void AddText(string text, Text.IFont font, float size, Vector2 position, Color color, float opacity = 1f)
    {
        if (text.Length == 0 || color.A * opacity <= 0)
        {
            return;
        }

        AddTextRun(text, font, size, position, font.MeasureWidth(text, size), color, opacity);
    }

    /// <summary>
    /// A run of text already laid out (its width measured), clipped by the current clip; added as given, also
    /// when transparent, so the caller decides what to skip.
    /// </summary>
    public void AddTextRun(string text, Text.IFont font, float size, Vector2 position, float width, Color color, float opacity = 1f,
        bool bold = false, bool italic = false)
    {
        var command = _texts.Next() ?? _texts.Keep(new TextCommand());
        command.Text = text;
        command.Font = font;
        command.Size = size;
        command.Position = position;
        command.Width = width;
        command.Color = color;
        command.Opacity = opacity;
        command.Bold = bold;
        command.Italic = italic;
        command.Clip = CurrentClip;
        _commands.Add(command);
    }

    /// <summary>Clips what follows to <paramref name="rect"/> within the current clip until <see cref="PopClip"/>.</summary>
    public void PushClip(Rect rect)
    {
        var effective = _clips.Count == 0 ? rect : _clips[^1].Intersect(rect);
        _clips.Add(effective);
        var command = _pushes.Next() ?? _pushes.Keep(new PushClipCommand(effective));
        command.Rect = effective;
        _commands.Add(command);
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            throw new InvalidOperationException("PopClip without a matching PushClip");
        }

        _clips.RemoveAt(_clips.Count - 1);
        var restore = CurrentClip;
        var command = _pops.Next() ?? _pops.Keep(new PopClipCommand(restore));
        command.Restore = restore;
        _commands.Add(command);
    }

    /// <summary>True when <paramref name="rect"/> is wholly outside the current clip, so drawing it can be skipped.</summary>
    public bool IsClippedAway(Rect rect) => _clips.Count > 0 && !_clips[^1].Overlaps(rect);

    public IEnumerable<T> OfType<T>() where T : RenderCommand => _commands.OfType<T>();

    /// <summary>The text of every text command in order, for assertions.</summary>
    public IEnumerable<string> Texts => _commands.OfType<TextCommand>().Select(t => t.Text);

    /// <summary>Position of the first command matching <paramref name="match"/>, or -1.</summary>
    public int IndexOf(Func<RenderCommand, bool> match) => _commands.FindIndex(c => match(c));

    /// <summary>Commands of one type made by this list, handed out again in order after each reset.</summary>
    private sealed class CommandPool<T> where T : RenderCommand
    {
        private readonly List<T> _items = new();
        private int _used;

        /// <summary>The next command to reuse, or null when all are in use (make one and <see cref="Keep"/> it).</summary>
        public T? Next() => _used < _items.Count ? _items[_used++] : null;

        public T Keep(T command)
        {
            _items.Add(command);
            _used++;
            return command;
        }

        public int Used => _used;

        public void Reset() => _used = 0;
    }
}
