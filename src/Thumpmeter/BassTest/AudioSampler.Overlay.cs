/*
 * Draws the sampler's band levels while debug is on: OnGui asks GetFrequencyVol for up to eight
 * bands per source and paints each as a coloured bar with its name and value.
 */
using System.Globalization;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Views.Visuals;
using GuiPass = Thumpmeter.Platform.ImmediateGui.Gui;

namespace Thumpmeter;

// The debug overlay: one row per source, one bar per band.
public partial class AudioSampler
{
    protected override void OnGui()
    {
        if (!debug)
        {
            return;
        }

        gradient ??= PanelWaveform.GetColorGradient(startColor, endColor);
        var columnWidth = (int)(Screen.Width * 0.5f) / 8;
        var saved = GuiPass.Color;
        for (var i = 0; i < audioSources.Count; i++)
        {
            var y = (int)((i + 1) * 100 - (i + 1) * 100 * 0.2f);
            GuiPass.Label(new Rect(0, y, 60, 20), "Source: " + i.ToString(CultureInfo.InvariantCulture));
            // k indexes the labels and is also cast to FrequencyRange, so the labels must keep the
            // enum's order.
            for (var k = 0; k < debugLables.Count && k < 8; k++)
            {
                var x = 40 + (k + 1) * columnWidth;
                // A level of 0.03 becomes 0.3, a 30-pixel bar; from 0.05 up the bar stays at 50.
                var v = Math.Clamp(GetFrequencyVol(i, (FrequencyRange)k) * 10f, 0f, 0.5f);
                GuiPass.Color = gradient.Evaluate(k / 7f);
                GuiPass.DrawTexture(new Rect(x, y - 100 * v, 10, 100 * v), drawTexture);
                // Restored here so the bar's tint does not carry over to the labels.
                GuiPass.Color = saved;
                GuiPass.Label(new Rect(x, y, 60, 20), debugLables[k]);
                GuiPass.Label(new Rect(x, y + 20, 40, 20), v.ToString("F3", CultureInfo.InvariantCulture));
            }
        }
    }
}
