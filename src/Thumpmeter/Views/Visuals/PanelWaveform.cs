using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Timing;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Platform.World;

namespace Thumpmeter.Views.Visuals;

/// <summary>
/// A grid of image cells filling its UI rectangle: each column is lit from the bottom by its part of the band (its
/// share of the band's shape times the band's loudness), the lit cells coloured from <see cref="bottomColor"/> at
/// the bottom row to <see cref="topColor"/> at the top. Silence leaves every cell at <see cref="offColor"/>.
/// </summary>
public class PanelWaveform : Component
{
    public int audioSource;

    public FrequencyRange frequencyRange = FrequencyRange.Bass;

    public int columns = 16;

    public int rows = 6;

    /// <summary>Gap between cells in canvas units.</summary>
    public float spacing = 4f;

    /// <summary>Level × sensitivity, clamped to 0..1, is the tallest column's height.</summary>
    public float sensitivity = 10f;

    public Color bottomColor = Color.Cyan;

    public Color topColor = Color.Magenta;

    public Color offColor = new(1, 1, 1, 0.08f);

    /// <summary>Share of the way a column falls back per second; it rises at once.</summary>
    public float fallSpeed = 6f;

    /// <summary>The cells, row by row from the bottom.</summary>
    public List<Image> cells = new();

    /// <summary>Each column's height, 0..1.</summary>
    public float[] heights = [];

    private Gradient _gradient = new(Color.White, Color.White);
    private bool _warned;

    /// <summary>The linear blend from <paramref name="startColor"/> at 0 to <paramref name="endColor"/> at 1, alpha included.</summary>
    public static Gradient GetColorGradient(Color startColor, Color endColor) => new(startColor, endColor);

    protected override void Start()
    {
        columns = Math.Max(1, columns);
        rows = Math.Max(1, rows);
        heights = new float[columns];
        _gradient = GetColorGradient(bottomColor, topColor);
        cells = new();
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < columns; c++)
            {
                var cell = new SceneObject($"Cell {r} {c}", Transform, ui: true);
                var rect = cell.RectTransform!;
                rect.SetAnchors(new((float)c / columns, (float)r / rows), new((float)(c + 1) / columns, (float)(r + 1) / rows));
                rect.AnchoredPosition = default;
                rect.SizeDelta = new(-spacing, -spacing);
                cells.Add(cell.AddComponent<Image>(i =>
                {
                    i.Color = offColor;
                    i.RaycastTarget = false;
                }));
            }
        }
    }

    protected override void Update()
    {
        if (heights.Length == 0 || !AudioReading.TryLevel(this, audioSource, frequencyRange, ref _warned, out var level))
        {
            return;
        }

        var loudness = Math.Clamp(level * sensitivity, 0f, 1f);
        var shape = loudness > 0f ? AudioReading.Data(this, audioSource, frequencyRange, columns, true, ref _warned) : null;
        var fall = fallSpeed * Time.DeltaTime;
        for (var c = 0; c < columns; c++)
        {
            // The waveform of the full range swings both ways; its magnitude is what lights a column.
            var target = shape is null ? 0f : Math.Clamp(MathF.Abs(shape[c]) * loudness, 0f, 1f);
            heights[c] = target >= heights[c] ? target : Mix.Of(heights[c], target, fall);
        }

        Paint();
    }

    private void Paint()
    {
        for (var r = 0; r < rows; r++)
        {
            var lit = _gradient.Evaluate(rows == 1 ? 0f : (float)r / (rows - 1));
            for (var c = 0; c < columns; c++)
            {
                var index = r * columns + c;
                if (index < cells.Count && Component.Alive(cells[index]))
                {
                    // A cell lights once the column reaches past its lower half.
                    cells[index].Color = heights[c] * rows > r + 0.5f ? lit : offColor;
                }
            }
        }
    }
}
