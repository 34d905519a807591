/*
 * Builds the cabin measurement window from top to bottom, then hands the controls to one
 * CabinPanel, which holds them as plain references. Positions are fixed offsets around the root's
 * middle with y upwards; only the labels around the plot are anchored to the plot itself.
 * TwoColumnLayout.Split is given object names rather than references, so renaming an element here
 * means changing its name in that list too. The plot, its labels and the legend are children of
 * the chart box and are therefore covered by its single entry. A second method adds the button
 * that opens this window from another one.
 */
using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Text;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Views.Cabin;
using Thumpmeter.Views.Controls;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Scenes;

public static partial class MainScene
{
    public const string CabinWindowId = "CabinWindow";

    private sealed partial class WindowViews
    {
        /// <summary>The cabin measurement window.</summary>
        public WindowAsset? Cabin { get; set; }

        /// <summary>
        /// The cabin: the seat to measure and the Measure button, the plot with its legend, the smoothing and the
        /// target (built in, or typed points), the summary and the channels' verdict, the exports and the import of an overlay, the back button.
        /// </summary>
        public void BuildCabinWindow(SceneObject root)
        {
            // The root must already carry a RectTransform; stretched, it gives the backdrop image
            // on the same object the full area of the parent.
            root.RectTransform!.StretchToParent();
            root.AddComponent<Window>();
            var backdrop = root.AddComponent<Image>();
            backdrop.Color = SceneUi.Background;
            var t = root.Transform;

            Localised(SceneUi.Text(t, "Title", "", new(0, 880), new(1000, 90), 64, SceneUi.Accent), "cabin_title");
            var prompt = SceneUi.Text(t, "Prompt", "", new(0, 785), new(1000, 100), 38);
            // The prompt starts at size 38 and steps down by 2 to 24 at the least while its
            // wrapped text is taller than 100 units. The starting size is read once, in the
            // component's Start, so it has to be set while building.
            prompt.SceneObject.AddComponent<FitLabelHeight>();
            var measure = Localised(SceneUi.Button(t, "MeasureButton", "", new(-270, 675), new(440, 110), SceneUi.Accent, SceneUi.Background, 50), "cabin_measure");
            var redo = Localised(SceneUi.Button(t, "RedoButton", "", new(130, 675), new(320, 96), SceneUi.Panel, fontSize: 32), "cabin_redo");
            var restart = Localised(SceneUi.Button(t, "NewSessionButton", "", new(405, 675), new(210, 96), SceneUi.Panel, fontSize: 32), "cabin_new");
            var status = SceneUi.Text(t, "Status", "", new(0, 590), new(1000, 70), 28, SceneUi.Muted);
            status.SceneObject.AddComponent<FitLabelHeight>();

            var panel = SceneUi.Box(t, "Chart", new(0, 190), new(1040, 720), SceneUi.Panel, 30);
            var plotRect = SceneUi.Stretched(panel.Transform, "Plot").RectTransform!;
            // Fractions of the 1040 by 720 box: the plot is about 905 wide and 482 high. The 104
            // units left free on its left hold the level labels, and the 187 below it hold the
            // frequency labels and the legend.
            plotRect.SetAnchors(new(0.1f, 0.26f), new(0.97f, 0.93f));
            var plot = plotRect.SceneObject.AddComponent<CabinPlot>();
            plot.RaycastTarget = false;
            // The frequencies and their places both come from CabinPlot, so the labels follow any
            // change to its grid or scale.
            foreach (var hz in CabinPlot.GridHz)
            {
                var tick = SceneUi.Text(plotRect, "Tick " + hz, hz.ToString(System.Globalization.CultureInfo.InvariantCulture), Vector2.Zero, new(80, 36), 24, SceneUi.Muted);
                var x = CabinPlot.X(hz);
                // Both anchors share one point on the plot's bottom edge, at the fraction of its
                // width that X returns, so a label keeps to its frequency when the plot is
                // resized. The pivot at the top centre then hangs it 4 units below the edge.
                tick.RectTransform.SetAnchors(new(x, 0), new(x, 0));
                tick.RectTransform.Pivot = new(0.5f, 1);
                tick.RectTransform.AnchoredPosition = new(0, -4);
                tick.RaycastTarget = false;
            }

            var hzUnit = SceneUi.Text(plotRect, "HzUnit", "Hz", Vector2.Zero, new(80, 36), 24, SceneUi.Muted, TextAlignment.MiddleLeft);
            hzUnit.RectTransform.SetAnchors(new(1, 0), new(1, 0));
            // The pivot at the top right aligns the unit's box with the plot's right end. It
            // begins 38 below the edge, about where the 36 high frequency labels end, so it forms
            // a second row.
            hzUnit.RectTransform.Pivot = new(1, 1);
            hzUnit.RectTransform.AnchoredPosition = new(0, -38);
            var levelTop = SceneUi.Text(plotRect, "LevelTop", "", Vector2.Zero, new(200, 36), 24, SceneUi.Muted, TextAlignment.MiddleLeft);
            levelTop.RectTransform.SetAnchors(new(0, 1), new(0, 1));
            // With the pivot at the bottom left, the label stands 4 units above the plot's top
            // edge and starts 90 to the left of it, which is still 14 inside the chart box.
            levelTop.RectTransform.Pivot = new(0, 0);
            levelTop.RectTransform.AnchoredPosition = new(-90, 4);
            var levelBottom = SceneUi.Text(plotRect, "LevelBottom", "", Vector2.Zero, new(86, 36), 24, SceneUi.Muted, TextAlignment.MiddleRight);
            levelBottom.RectTransform.SetAnchors(new(0, 0), new(0, 0));
            // With the pivot at the middle right, the label is centred on the plot's bottom edge
            // and ends 8 units before it. Its 86 units of width reach 94 to the left, within the
            // free 104.
            levelBottom.RectTransform.Pivot = new(1, 0.5f);
            levelBottom.RectTransform.AnchoredPosition = new(-8, 0);
            var legend = SceneUi.Element(panel.Transform, "Legend", new(0, -290), new(980, 90)).RectTransform!;

            Localised(SceneUi.Text(t, "SmoothingCaption", "", new(-400, -210), new(220, 70), 28, SceneUi.Muted, TextAlignment.MiddleLeft), "cabin_smoothing");
            // The buttons are built in this order and CabinPanel receives them as an array, so the
            // order here decides which index each choice has.
            string[] smoothingCaptions = ["1/3", "1/6", "1/12", "1/24", "—"];
            var smoothing = new Button[smoothingCaptions.Length];
            for (var i = 0; i < smoothingCaptions.Length; i++)
            {
                // Centres run from -185 to 415 in steps of 150, and widths of 136 leave gaps of
                // 14. The slash is replaced in the object's name only, so "1/3" gives "Smoothing
                // 1-3" with the caption unchanged; Split reads the names back from the buttons.
                smoothing[i] = SceneUi.Button(t, "Smoothing " + smoothingCaptions[i].Replace("/", "-", StringComparison.Ordinal), smoothingCaptions[i], new(-185 + i * 150, -210), new(136, 72), SceneUi.Track, fontSize: 30);
            }

            var targetLabel = SceneUi.Text(t, "Target", "", new(-200, -305), new(620, 70), 28, SceneUi.TextColor, TextAlignment.MiddleLeft);
            targetLabel.SceneObject.AddComponent<FitLabelHeight>();
            // Each caption is centred over its pair of buttons: 180 lies midway between 130 and
            // 230, and 400 between 350 and 450.
            Localised(SceneUi.Text(t, "KneeCaption", "", new(180, -305), new(200, 40), 22, SceneUi.Muted), "cabin_knee");
            Localised(SceneUi.Text(t, "GainCaption", "", new(400, -305), new(200, 40), 22, SceneUi.Muted), "cabin_gain");
            var kneeDown = SceneUi.Button(t, "KneeDown", "−", new(130, -305), new(80, 72), SceneUi.Track, fontSize: 40);
            var kneeUp = SceneUi.Button(t, "KneeUp", "+", new(230, -305), new(80, 72), SceneUi.Track, fontSize: 40);
            var gainDown = SceneUi.Button(t, "GainDown", "−", new(350, -305), new(80, 72), SceneUi.Track, fontSize: 40);
            var gainUp = SceneUi.Button(t, "GainUp", "+", new(450, -305), new(80, 72), SceneUi.Track, fontSize: 40);
            // Both captions were placed at the buttons' own height of -305; this lifts them to
            // -253, over the buttons. They are looked up by name, so a renamed caption would make
            // the lookup fail here.
            foreach (var caption in new[] { "KneeCaption", "GainCaption" })
            {
                t.Find(caption)!.SceneObject.RectTransform!.AnchoredPosition += new Vector2(0, 52);
            }

            // The target's own points, typed as "Hz dB" pairs; the field shows the target in use.
            var points = SceneUi.Element(t, "TargetPoints", new(-115, -390), new(770, 66)).AddComponent<TargetPointsField>();
            var usePoints = Localised(SceneUi.Button(t, "UsePoints", "", new(400, -390), new(220, 72), SceneUi.Track, fontSize: 28), "cabin_points_use");

            // The summary spans -607 to -437, the verdict -700 to -610, and the export buttons
            // begin at -700. With no room to grow, longer texts shrink from size 30 to 24 at the
            // least.
            var summary = SceneUi.Text(t, "Summary", "", new(0, -522), new(1000, 170), 30, SceneUi.TextColor, TextAlignment.MiddleLeft);
            summary.SceneObject.AddComponent<FitLabelHeight>();
            var verdict = SceneUi.Text(t, "Verdict", "", new(0, -655), new(1000, 90), 30, SceneUi.TextColor, TextAlignment.MiddleLeft);
            verdict.SceneObject.AddComponent<FitLabelHeight>();

            // The four buttons are 245 wide with centres 260 apart, which leaves gaps of 15 and
            // outer edges at -512.5 and 512.5.
            var exportText = Localised(SceneUi.Button(t, "ExportText", "", new(-390, -745), new(245, 90), SceneUi.Track, fontSize: 28), "cabin_export_text");
            var exportWav = Localised(SceneUi.Button(t, "ExportWav", "", new(-130, -745), new(245, 90), SceneUi.Track, fontSize: 28), "cabin_export_wav");
            var exportPng = Localised(SceneUi.Button(t, "ExportPng", "", new(130, -745), new(245, 90), SceneUi.Track, fontSize: 28), "cabin_export_png");
            var import = Localised(SceneUi.Button(t, "ImportOverlay", "", new(390, -745), new(245, 90), SceneUi.Track, fontSize: 28), "cabin_import");
            var back = Localised(SceneUi.Button(t, "BackButton", "", new(0, -870), new(700, 110), SceneUi.Panel, fontSize: 56), "back");
            back.SceneObject.AddComponent<ButtonClose>();

            // Wider than tall: the seat, the buttons and the choices left, the plot and what it says right.
            TwoColumnLayout.Split(root,
                ["Title", "Prompt", "MeasureButton", "RedoButton", "NewSessionButton", "Status", "SmoothingCaption", .. smoothing.Select(b => b.SceneObject.Name),
                    "Target", "KneeCaption", "GainCaption", "KneeDown", "KneeUp", "GainDown", "GainUp", "TargetPoints", "UsePoints", "ExportText", "ExportWav", "ExportPng", "ImportOverlay", "BackButton"],
                ["Chart", "Summary", "Verdict"]);
            // The frequency labels and the unit are not passed on, since their texts and anchors
            // are final once built. The level labels and the legend leave here empty and are
            // passed.
            root.AddComponent<CabinPanel>(p =>
            {
                p.prompt = prompt;
                p.status = status;
                p.summary = summary;
                p.verdict = verdict;
                p.targetLabel = targetLabel;
                p.levelTop = levelTop;
                p.levelBottom = levelBottom;
                p.plot = plot;
                p.legend = legend;
                p.measure = measure;
                p.redo = redo;
                p.restart = restart;
                p.smoothing = smoothing;
                p.kneeDown = kneeDown;
                p.kneeUp = kneeUp;
                p.gainDown = gainDown;
                p.gainUp = gainUp;
                p.points = points;
                p.usePoints = usePoints;
                p.exportText = exportText;
                p.exportWav = exportWav;
                p.exportPng = exportPng;
                p.import = import;
            });
        }

        private void BuildCabinButton(Transform parent)
        {
            // At the right end of the subtitle, opposite the peak level's button.
            var cabin = Localised(SceneUi.Button(parent, "CabinButton", "", new(420, 705), new(220, 70), SceneUi.Panel, fontSize: 28), "cabin_open");
            // Cabin is read when this callback runs, and an asset assigned to the property later
            // does not reach the button.
            cabin.SceneObject.AddComponent<ButtonOpen>(b =>
            {
                b.targetWindow = Cabin;
                b.needClose = true;
            });
            cabin.SceneObject.AddComponent<InteractableWhileIdle>();
        }
    }
}
