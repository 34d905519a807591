using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Views.Controls;

/// <summary>
/// Lays a portrait window out in two columns while the window is wider than tall: the parts named
/// <see cref="left"/> (controls and figures) and <see cref="right"/> (charts and curves) go to a column each,
/// stacked in their portrait order with the gaps left by the parts that went to the other column closed, and
/// each column grows with the window to fill its half, its type with it. A portrait window puts every part back
/// where it was. Parts keep their parent (so a window still finds them by name); only their place and scale
/// change. A part its window moves, resizes, shows or hides is laid out again. Main thread.
/// </summary>
public sealed class TwoColumnLayout : Component
{
    /// <summary>The width of the portrait layout's content, in canvas units.</summary>
    public const float ColumnWidth = 1080;

    /// <summary>At most this much space is kept between two rows of a column, in canvas units.</summary>
    public const float MaxGap = 48;

    /// <summary>Space around a column's content, in canvas units.</summary>
    public const float Margin = 40;

    public RectTransform?[] left = [];
    public RectTransform?[] right = [];

    private readonly List<Part> _parts = new();
    private bool _wide;
    private Vector2 _laidOutFor;

    /// <summary>True while the parts stand in two columns.</summary>
    public bool IsTwoColumns => _wide;

    /// <summary>The scale of the left and the right column (1 in portrait).</summary>
    public (float Left, float Right) Scales { get; private set; } = (1, 1);

    /// <summary>
    /// Adds a layout to <paramref name="root"/> for its children named in <paramref name="leftNames"/> and
    /// <paramref name="rightNames"/> (names that are missing are skipped), for a window built elsewhere.
    /// </summary>
    public static TwoColumnLayout Split(SceneObject root, string[] leftNames, string[] rightNames)
    {
        RectTransform?[] Find(string[] names) =>
            [.. names.Select(n => root.Transform.Find(n)?.SceneObject.RectTransform).Where(r => r is not null)];
        return root.AddComponent<TwoColumnLayout>(l =>
        {
            l.left = Find(leftNames);
            l.right = Find(rightNames);
        });
    }

    /// <summary>Whether a window of <paramref name="screen"/> pixels is laid out in two columns.</summary>
    public static bool Wide(Vector2 screen) => screen.X > screen.Y;

    protected override void OnEnable() => Apply();

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        var root = SceneObject.RectTransform;
        if (root is null)
        {
            return;
        }

        var wide = Wide(Canvas.CurrentScreenSize());
        var size = root.Rect.Size;
        if (wide == _wide && (!wide || (size == _laidOutFor && !Moved())))
        {
            return;
        }

        Restore();
        _wide = wide;
        if (wide)
        {
            _laidOutFor = size;
            var leftScale = Place(left, size, -size.X / 4);
            var rightScale = Place(right, size, size.X / 4);
            Scales = (leftScale, rightScale);
        }
        else
        {
            Scales = (1, 1);
        }
    }

    /// <summary>True when a part is not where the layout put it, or its size or visibility changed since.</summary>
    private bool Moved()
    {
        foreach (var part in _parts)
        {
            var r = part.Rect;
            if (r.SceneObject.IsAlive && (r.AnchoredPosition != part.Placed || r.SizeDelta != part.Size || r.SceneObject.ActiveSelf != part.Active))
            {
                return true;
            }
        }

        return Shown(left) || Shown(right);
    }

    /// <summary>A part that was hidden when the columns were laid out and is shown now.</summary>
    private bool Shown(RectTransform?[] column)
    {
        foreach (var r in column)
        {
            if (r is not null && r.SceneObject.IsAlive && r.SceneObject.ActiveSelf && !_parts.Exists(p => ReferenceEquals(p.Rect, r)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Puts every part back at its portrait place and scale.</summary>
    private void Restore()
    {
        foreach (var part in _parts)
        {
            if (part.Rect.SceneObject.IsAlive)
            {
                // A part its window moved meanwhile was given a portrait place: that one is kept.
                part.Rect.AnchoredPosition = part.Rect.AnchoredPosition != part.Placed ? part.Rect.AnchoredPosition : part.Position;
                part.Rect.LocalScale = part.Scale;
            }
        }

        _parts.Clear();
    }

    /// <summary>Stacks the column's shown parts row under row, scaled to fill the half centred on <paramref name="centreX"/>; returns the scale.</summary>
    private float Place(RectTransform?[] column, Vector2 window, float centreX)
    {
        var parts = column.Where(r => r is not null && r.SceneObject.IsAlive && r.SceneObject.ActiveSelf).Select(r => r!)
            .OrderByDescending(Top).ToList();
        // Rows: parts whose heights overlap (side by side, or one partly under another) move together.
        var rows = new List<(List<RectTransform> Parts, float Top, float Bottom)>();
        foreach (var r in parts)
        {
            if (rows.Count > 0 && Top(r) > rows[^1].Bottom + 0.5f)
            {
                var row = rows[^1];
                row.Parts.Add(r);
                rows[^1] = (row.Parts, row.Top, Math.Min(row.Bottom, Bottom(r)));
            }
            else
            {
                rows.Add(([r], Top(r), Bottom(r)));
            }
        }

        var cursor = 0f;
        var stacked = new List<(RectTransform Rect, Vector2 At)>();
        for (var i = 0; i < rows.Count; i++)
        {
            var (members, top, bottom) = rows[i];
            if (i > 0)
            {
                cursor -= Math.Clamp(rows[i - 1].Bottom - top, 0, MaxGap);
            }

            var shift = cursor - top;
            foreach (var r in members)
            {
                stacked.Add((r, r.AnchoredPosition with { Y = r.AnchoredPosition.Y + shift }));
            }

            cursor = bottom + shift;
        }

        var height = -cursor;
        var scale = Math.Min(window.X / 2 / ColumnWidth, window.Y / (height + 2 * Margin));
        foreach (var (r, at) in stacked)
        {
            var placed = new Vector2(centreX + at.X * scale, (at.Y + height / 2) * scale);
            _parts.Add(new Part(r, r.AnchoredPosition, r.LocalScale, placed, r.SizeDelta, true));
            r.AnchoredPosition = placed;
            r.LocalScale = new Vector3(scale, scale, 1);
        }

        return scale;
    }

    private static float Top(RectTransform r) => r.AnchoredPosition.Y + r.SizeDelta.Y / 2;

    private static float Bottom(RectTransform r) => r.AnchoredPosition.Y - r.SizeDelta.Y / 2;

    /// <summary>A part in a column: its portrait place and scale, and where and how large the layout made it.</summary>
    private readonly record struct Part(RectTransform Rect, Vector2 Position, Vector3 Scale, Vector2 Placed, Vector2 Size, bool Active);
}
