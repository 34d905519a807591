using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.World;

namespace Thumpmeter.Ui.Visuals;

/// <summary>A grid of image cells lit from the bottom by the level of each column's part of a band.</summary>
public partial class PanelWaveform : Component
{
    /// <summary>The linear blend from <paramref name="startColor"/> at 0 to <paramref name="endColor"/> at 1, alpha included.</summary>
    public static Gradient GetColorGradient(Color startColor, Color endColor) => new(startColor, endColor);
}
