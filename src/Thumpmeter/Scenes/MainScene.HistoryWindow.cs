/*
 * Builds the object tree of the history window in code and wires it to the component that runs it.
 * BuildHistoryWindow creates the controls, with Entry and VirtualList making the composite ones,
 * then splits them into two columns by object name and hands their references to HistoryPanel. No
 * result is read or written here: the builder places controls and leaves their behaviour to the
 * attached components. The order matters, as the chart takes its plot and legend, and the panel
 * its controls, from locals filled earlier.
 */
using System.Numerics;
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

        /// <summary>
        /// The history, top to bottom: the filter, the list of results, the first selected one's name and note, the
        /// chart's modes and the delete button, the chart with its legend, the exports, and the back button.
        /// </summary>
        public void BuildHistoryWindow(SceneObject root)
        {
            // The root must be a UI object: without a RectTransform this line throws.
            root.RectTransform!.StretchToParent();
            root.AddComponent<Window>();
            var backdrop = root.AddComponent<Image>();
            backdrop.Color = SceneUi.Background;
            var t = root.Transform;

            Localised(SceneUi.Text(t, "Title", "", new(0, 880), new(1000, 90), 64, SceneUi.Accent), "history_title");
            var filter = Entry(t, "Filter", new(0, 785), new(1000, 74));
            // Centred on y 455 and 560 high, the list spans 175 to 735. That fits between the
            // filter, whose lower edge is 748, and the name and note, whose upper edge is 167; a
            // row that is moved or resized needs the same sum against its neighbours.
            var list = VirtualList(t, "List", new(0, 455), new(1000, 560), out var scroll);
            var name = Entry(t, "Name", new(-252, 130), new(496, 74));
            var note = Entry(t, "Note", new(252, 130), new(496, 74));
            var overlay = Localised(SceneUi.Button(t, "Overlay", "", new(-335, 40), new(320, 80), SceneUi.Track, fontSize: 32), "history_mode_overlay");
            var difference = Localised(SceneUi.Button(t, "Difference", "", new(0, 40), new(320, 80), SceneUi.Track, fontSize: 32), "history_mode_difference");
            var delete = Localised(SceneUi.Button(t, "Delete", "", new(335, 40), new(320, 80), SceneUi.Track, SceneUi.Warning, 32), "history_delete");

            var compare = SceneUi.Box(t, "Compare", new(0, -330), new(1000, 620), SceneUi.Panel, 36);
            var caption = SceneUi.Text(compare.Transform, "Caption", "", new(0, 268), new(950, 70), 26, SceneUi.Muted, TextAlignment.MiddleLeft);
            caption.Wrap = true;
            var legend = SceneUi.Stretched(compare.Transform, "Legend").RectTransform!;
            // Anchors are fractions of the 620 high panel: the legend takes about 384 to 533 from
            // the bottom and the plot below about 74 to 347. The caption's lower edge is at 543
            // (310 + 268 − 35), so the three stay apart.
            legend.SetAnchors(new(0.03f, 0.62f), new(0.97f, 0.86f));
            var plot = SceneUi.Stretched(compare.Transform, "Plot").RectTransform!;
            plot.SetAnchors(new(0.05f, 0.12f), new(0.95f, 0.56f));
            var chart = compare.SceneObject.AddComponent<OverlayChart>(c =>
            {
                c.plot = plot;
                c.legendArea = legend;
            });

            var csv = Localised(SceneUi.Button(t, "ExportCsv", "", new(-375, -700), new(240, 80), SceneUi.Track, fontSize: 30), "history_export_csv");
            var png = Localised(SceneUi.Button(t, "ExportPng", "", new(-125, -700), new(240, 80), SceneUi.Track, fontSize: 30), "history_export_png");
            var response = Localised(SceneUi.Button(t, "ExportResponse", "", new(125, -700), new(240, 80), SceneUi.Track, fontSize: 30), "history_export_response");
            var folder = Localised(SceneUi.Button(t, "OpenFolder", "", new(375, -700), new(240, 80), SceneUi.Track, fontSize: 30), "history_open_folder");
            var status = SceneUi.Text(t, "Status", "", new(0, -775), new(1000, 60), 24, SceneUi.Muted);
            status.Wrap = true;
            var back = Localised(SceneUi.Button(t, "BackButton", "", new(0, -870), new(760, 110), SceneUi.Panel, fontSize: 56), "back");
            back.SceneObject.AddComponent<ButtonClose>();
            // Wider than tall: the filter, the list, the selected one's name and note and the chart's modes left; the
            // chart with its legend, the exports and what they wrote right.
            TwoColumnLayout.Split(root,
                ["Title", "Filter", "List", "Name", "Note", "Overlay", "Difference", "Delete", "BackButton"],
                ["Compare", "ExportCsv", "ExportPng", "ExportResponse", "OpenFolder", "Status"]);
            // Added after the controls because the lambda stores references to them. The panel's
            // title is the editable "Name" entry, not the "Title" heading, and its content is the
            // list's inner transform, not the visible box.
            root.AddComponent<HistoryPanel>(p =>
            {
                p.content = list;
                p.scroll = scroll;
                p.chart = chart;
                p.caption = caption;
                p.filter = filter;
                p.title = name;
                p.note = note;
                p.overlayButton = overlay;
                p.differenceButton = difference;
                p.deleteButton = delete;
                p.exportCsv = csv;
                p.exportPng = png;
                p.exportResponse = response;
                p.openFolder = folder;
                p.status = status;
            });
            // The name and note come from the same Entry method but get no placeholder key here.
            filter.placeholderKey = "history_filter_placeholder";
        }

        /// <summary>A one-line text entry: a rounded box with its text left-aligned inside.</summary>
        private static TextEntry Entry(Transform parent, string name, Vector2 at, Vector2 size)
        {
            var box = SceneUi.Box(parent, name, at, size, SceneUi.Track, 18);
            // Centred and 40 narrower than the box, the text keeps a margin of 20 on each side: an
            // entry 496 wide leaves 456 for it.
            var label = SceneUi.Text(box.Transform, "Text", "", Vector2.Zero, size - new Vector2(40, 0), 30, SceneUi.TextColor, TextAlignment.MiddleLeft);
            // A click on the text has to reach the box behind it, where the TextEntry sits.
            label.RaycastTarget = false;
            label.MaxLines = 1;
            return box.SceneObject.AddComponent<TextEntry>(e =>
            {
                e.box = box;
                e.label = label;
            });
        }

        /// <summary>A scrolled, masked list whose content has no layout: the history places its pooled rows itself.</summary>
        private static RectTransform VirtualList(Transform parent, string name, Vector2 at, Vector2 size, out ScrollView scroll)
        {
            var view = SceneUi.Box(parent, name, at, size, SceneUi.Panel, 36);
            view.SceneObject.AddComponent<RectMask>();
            var content = new SceneObject("Content", view.Transform, ui: true).RectTransform!;
            // Both anchors lie on the view's top edge, so the content follows the view's width
            // while its height comes from SizeDelta.Y alone. With the pivot at the top as well, a
            // taller content grows downwards and its first row stays in place. The height starts
            // at 0 and has to be set by whoever places the rows.
            content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            content.Pivot = new Vector2(0.5f, 1);
            content.SizeDelta = Vector2.Zero;
            content.AnchoredPosition = Vector2.Zero;
            scroll = view.SceneObject.AddComponent<ScrollView>(s =>
            {
                s.Content = content;
                s.ScrollSensitivity = SceneUi.WheelStep;
            });
            return content;
        }
    }
}
