using System.Numerics;
using AnalyticsBridge;
using Thumpmeter.Analytics;
using Thumpmeter.Levels.Views;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Text;
using Thumpmeter.Platform.Ui;
using Thumpmeter.UI;
using Thumpmeter.Views.Controls;
using Thumpmeter.Views.Result;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Scenes;

public static partial class MainScene
{
    private sealed partial class WindowViews
    {
        /// <summary>
        /// The result: the score with what it is made of, the chart of every second against the threshold, and
        /// the track and the time. Each section is built by its own method, top to bottom.
        /// </summary>
        public void BuildResultWindow(SceneObject root)
        {
            root.RectTransform!.StretchToParent();
            root.AddComponent<Window>();
            root.AddComponent<CanvasGroup>();
            root.AddComponent<AnimationTransition>(a => a.timeAnimation = 0.3f);
            // The score is stored as an analytics word first, so the window's event carries it.
            root.AddComponent<ScoreAnalyticsWord>();
            root.AddComponent<CustomEnableAnalyticsSender>(a =>
            {
                a.eventName = ResultShownEvent;
                a.paramKeys = [ScoreAnalyticsWord.ScoreKey];
            });
            var backdrop = root.AddComponent<Image>();
            backdrop.Color = SceneUi.Background;
            var t = root.Transform;

            Localised(SceneUi.Text(t, "Title", "", new(0, 820), new(1000, 100), 68), "result_title");
            BuildScoreSection(t);
            var chart = BuildChartSection(t);
            BuildLevelsSection(t, chart);

            var back = Localised(SceneUi.Button(t, "BackButton", "", new(0, -820), new(760, 150), SceneUi.Panel, fontSize: 60), "back");
            back.SceneObject.AddComponent<ButtonClose>();
            // Wider than tall: the score and its figures left, the charts right.
            TwoColumnLayout.Split(root,
                ["HistoryButton", "Title", "Score", "OutOf", "Details", "Breakdown", "Levels", "TrackAndDate", "BackButton"],
                ["Chart", "Response"]);
        }

        private static void BuildScoreSection(Transform parent)
        {
            // The score's own colour is the colour of a 10; lower scores blend towards red.
            var score = SceneUi.Text(parent, "Score", "0", new(0, 590), new(900, 330), 290, SceneUi.Good);
            score.SceneObject.AddComponent<ScoreText>();
            Localised(SceneUi.Text(parent, "OutOf", "", new(0, 400), new(900, 70), 52, SceneUi.Muted), "result_out_of");
            var details = SceneUi.Text(parent, "Details", "", new(0, 300), new(980, 70), 44);
            details.SceneObject.AddComponent<FitLabelHeight>();
            // Two lines: the score's parts, then where the bonus comes from and where it is turned off.
            var breakdown = SceneUi.Text(parent, "Breakdown", "", new(0, 231), new(980, 66), 30, SceneUi.Muted);
            breakdown.Wrap = true;
            breakdown.SceneObject.AddComponent<FitLabelHeight>(f => f.minimumFontSize = 20);
            var trackAndDate = SceneUi.Text(parent, "TrackAndDate", "", new(0, -650), new(980, 60), 36, SceneUi.Muted);
            details.SceneObject.AddComponent<TestSummaryText>(s =>
            {
                s.label = details;
                s.breakdown = breakdown;
                s.trackAndDate = trackAndDate;
            });
        }

        private static Image BuildChartSection(Transform parent)
        {
            var panel = SceneUi.Box(parent, "Chart", new(0, -200), new(1000, 700), SceneUi.Panel, 36);
            var p = panel.Transform;
            Localised(SceneUi.Text(p, "Caption", "", new(0, 300), new(900, 60), 38, SceneUi.Muted, TextAlignment.MiddleLeft), "result_chart_caption");
            // The plot keeps a margin inside the panel for the caption above, the time axis below and the threshold's
            // label on the right.
            var plot = SceneUi.Stretched(p, "Plot").RectTransform!;
            plot.SetAnchors(new Vector2(0.05f, 0.16f), new Vector2(0.84f, 0.84f));
            var baseline = SceneUi.Stretched(plot, "Baseline").AddComponent<Image>();
            baseline.Color = SceneUi.Muted;
            baseline.RaycastTarget = false;
            baseline.RectTransform!.SetAnchors(Vector2.Zero, new Vector2(1, 0));
            baseline.RectTransform.SizeDelta = new Vector2(0, 3);
            panel.SceneObject.AddComponent<SegmentChart>(c => c.plot = plot);
            return panel;
        }

        /// <summary>The levels line under the score's parts and, after a sweep, the response curve under the chart.</summary>
        private void BuildLevelsSection(Transform parent, Image chart)
        {
            var levels = SceneUi.Text(parent, "Levels", "", new(0, 175), new(980, 46), 34, SceneUi.TextColor);
            // The meter's figures in a long language: smaller type rather than a second line over the parts.
            levels.SceneObject.AddComponent<FitLabelHeight>(f => f.minimumFontSize = 22);
            var panel = SceneUi.Box(parent, "Response", new(0, -395), new(1000, 360), SceneUi.Panel, 36);
            // Two lines of caption, the top level's tick, the plot, the frequency ticks.
            var caption = SceneUi.Text(panel.Transform, "Caption", "", new(0, 128), new(940, 76), 28, SceneUi.Muted, TextAlignment.MiddleLeft);
            // With the cabin's dots named under it, a long language's caption takes smaller type.
            caption.SceneObject.AddComponent<FitLabelHeight>(f => f.minimumFontSize = 22);
            var plot = SceneUi.Stretched(panel.Transform, "Plot").RectTransform!;
            // Room on the left for the dB scale.
            plot.SetAnchors(new Vector2(0.12f, 0.19f), new Vector2(0.95f, 0.66f));
            var responseChart = panel.SceneObject.AddComponent<ResponseChart>(c => c.plot = plot);
            panel.SceneObject.SetActive(false);
            var history = Localised(SceneUi.Button(parent, "HistoryButton", "", new(370, 895), new(300, 90), SceneUi.Panel, fontSize: 38), "history_button");
            history.SceneObject.AddComponent<ButtonOpen>(b =>
            {
                b.targetWindow = History;
                b.needClose = true;
            });
            parent.SceneObject.AddComponent<ResultLevels>(r =>
            {
                r.levels = levels;
                r.chartPanel = chart.RectTransform;
                r.chartCaption = chart.Transform.Find("Caption")?.SceneObject.RectTransform;
                r.chartPlot = chart.Transform.Find("Plot")?.SceneObject.RectTransform;
                r.responsePanel = panel.SceneObject;
                r.responseChart = responseChart;
                r.responseCaption = caption;
            });
        }
    }
}
