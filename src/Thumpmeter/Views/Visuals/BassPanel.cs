using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Rendering;

namespace Thumpmeter.Views.Visuals;

/// <summary>A low row of bass bars for a screen: dim while nothing is heard, lit by the analysed bass band during a test.</summary>
public static class BassPanel
{
    /// <summary>
    /// Adds the panel under <paramref name="parent"/> at <paramref name="at"/> (canvas units from the parent's centre)
    /// measuring <paramref name="band"/>; <paramref name="fullLevel"/> is the band level that fills the tallest bar.
    /// </summary>
    public static PanelWaveform Build(Transform parent, System.Numerics.Vector2 at, System.Numerics.Vector2 size,
        FrequencyRange band, float fullLevel, Color bottom, Color top)
    {
        var obj = new SceneObject("BassBars", parent, ui: true);
        obj.RectTransform!.AnchoredPosition = at;
        obj.RectTransform.SizeDelta = size;
        return obj.AddComponent<PanelWaveform>(p =>
        {
            p.frequencyRange = band;
            p.columns = 24;
            p.rows = 3;
            p.spacing = 5f;
            p.sensitivity = fullLevel > 0f ? 1f / fullLevel : 1f;
            p.bottomColor = bottom;
            p.topColor = top;
            p.offColor = Color.White.WithAlpha(0.06f);
        });
    }
}
