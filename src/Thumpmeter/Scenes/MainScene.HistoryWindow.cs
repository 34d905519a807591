using Thumpmeter.Levels.Views;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Text;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Views.Controls;
using Thumpmeter.Views.History;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Scenes;

public static partial class MainScene
{
    public const string HistoryWindowId = "HistoryWindow";

    private sealed partial class WindowViews
    {
        /// <summary>The history window.</summary>
        public WindowAsset? History { get; set; }

        /// <summary>The history: the list of results, two of them compared in a chart, their export, and the back button.</summary>
        public void BuildHistoryWindow(SceneObject root)
        {
            root.RectTransform!.StretchToParent();
            root.AddComponent<Window>();
            var backdrop = root.AddComponent<Image>();
            backdrop.Color = SceneUi.Background;
            var t = root.Transform;

            Localised(SceneUi.Text(t, "Title", "", new(0, 860), new(1000, 100), 72, SceneUi.Accent), "history_title");
            var list = SceneUi.ScrollList(t, "List", new(0, 380), new(1000, 820));
            var compare = SceneUi.Box(t, "Compare", new(0, -290), new(1000, 500), SceneUi.Panel, 36);
            var caption = SceneUi.Text(compare.Transform, "Caption", "", new(0, 195), new(940, 90), 30, SceneUi.Muted, TextAlignment.MiddleLeft);
            var plot = SceneUi.Stretched(compare.Transform, "Plot").RectTransform!;
            plot.SetAnchors(new(0.05f, 0.15f), new(0.95f, 0.68f));
            var chart = compare.SceneObject.AddComponent<ResponseChart>(c => c.plot = plot);
            var csv = Localised(SceneUi.Button(t, "ExportCsv", "", new(-245, -615), new(470, 100), SceneUi.Track, fontSize: 40), "history_export_csv");
            var png = Localised(SceneUi.Button(t, "ExportPng", "", new(245, -615), new(470, 100), SceneUi.Track, fontSize: 40), "history_export_png");
            var status = SceneUi.Text(t, "Status", "", new(0, -715), new(1000, 80), 28, SceneUi.Muted);
            var back = Localised(SceneUi.Button(t, "BackButton", "", new(0, -860), new(760, 120), SceneUi.Panel, fontSize: 60), "back");
            back.SceneObject.AddComponent<ButtonClose>();
            // Wider than tall: the list and its buttons left, the comparison chart right.
            TwoColumnLayout.Split(root, ["Title", "List", "Status", "BackButton"], ["Compare", "ExportCsv", "ExportPng"]);
            root.AddComponent<HistoryPanel>(p =>
            {
                p.content = list;
                p.chart = chart;
                p.caption = caption;
                p.exportCsv = csv;
                p.exportPng = png;
                p.status = status;
            });
        }
    }
}
