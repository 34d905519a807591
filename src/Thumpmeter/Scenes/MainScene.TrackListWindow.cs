/*
 * Builds the track list window and the rows shown in it. BuildTrackListWindow fills a scroll list
 * with one row per built-in clip and a heading for user tracks, and puts the import and back
 * buttons outside the scrolling part. It reads BuiltInClips and Import while it runs, so both must
 * be set before the window's template is built. User rows come from BuildTrackButton, through a
 * template given to the import, and are placed in the same scroll content. Both kinds of row share
 * the size constants, NameLines and Checkmark.
 */
using Thumpmeter.Localization;
using System.Numerics;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Text;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Tracks;
using Thumpmeter.Views.Controls;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Scenes;

public static partial class MainScene
{
    /// <summary>The template of a user track's entry in the track list.</summary>
    public static ObjectTemplate TrackButtonTemplate { get; } = new("TrackButton", WindowViews.BuildTrackButton, ui: true);

    /// <summary>The feature mark of the track import.</summary>
    public const string AddTracksFeature = "AddTracks";

    private sealed partial class WindowViews
    {
        /// <summary>
        /// Offsets in both row builders derive from this width: 960 puts a row's edges at -480 and
        /// 480 from its centre.
        /// </summary>
        private const float RowWidth = 960f;
        private const float RowHeight = 130f;

        /// <summary>The built-in tracks the list offers, in the order shown.</summary>
        public IReadOnlyList<AudioClip> BuiltInClips { get; set; } = [];

        /// <summary>The scene's import, which lists its tracks in the track list and takes the add-music button.</summary>
        public MusicAdder? Import { get; set; }

        public void BuildTrackListWindow(SceneObject root)
        {
            root.RectTransform!.StretchToParent();
            root.AddComponent<Window>();
            var backdrop = root.AddComponent<Image>();
            backdrop.Color = SceneUi.Background;
            var t = root.Transform;

            Localised(SceneUi.Text(t, "Title", "", new(0, 820), new(1000, 110), 80, SceneUi.Accent), "track_list_title");

            // Centred at 100 and 1280 high, the list spans 740 down to -540, which leaves room for
            // the title above and the status line, import button and back button below.
            var content = SceneUi.ScrollList(t, "List", new(0, 100), new(1000, 1280));

            // Entries in the content get no position of their own, so the order of these calls is
            // the order of the list.
            Localised(SceneUi.Text(content, "BuiltInCaption", "", Vector2.Zero, new(RowWidth, 70), 40, SceneUi.Muted, TextAlignment.MiddleLeft), "built_in_tracks");
            foreach (var clip in BuiltInClips)
            {
                BuildSongButton(content, clip);
            }

            Localised(SceneUi.Text(content, "UserCaption", "", Vector2.Zero, new(RowWidth, 70), 40, SceneUi.Muted, TextAlignment.MiddleLeft), "user_tracks");
            Localised(SceneUi.Text(content, "UserHint", "", Vector2.Zero, new(RowWidth, 100), 34, SceneUi.Muted, TextAlignment.MiddleLeft), "user_tracks_hint");

            BuildAddTracks(t, content);

            var back = Localised(SceneUi.Button(t, "BackButton", "", new(0, -865), new(760, 130), SceneUi.Panel, fontSize: 60), "back");
            back.SceneObject.AddComponent<ButtonClose>();
        }

        /// <summary>The import's button; its tracks are appended to <paramref name="list"/>.</summary>
        private void BuildAddTracks(Transform window, Transform list)
        {
            var status = SceneUi.Text(window, "ImportStatus", "", new(0, -585), new(1000, 70), 34, SceneUi.Muted);
            var add = Localised(SceneUi.Button(window, "AddTracks", "", new(0, -700), new(760, 140), SceneUi.Accent, SceneUi.Background, 56), "add_tracks");
            var checker = add.SceneObject.AddComponent<FeatureChecker>(f => f.key = AddTracksFeature);
            // Without an import the button and status line still exist, but nothing is connected
            // to them.
            if (Import is null)
            {
                return;
            }

            // The list is made with the scene, before the import wakes, which then takes this button.
            Import.button = add;
            Import.checker = checker;
            // This is the scroll content, not the window, so user rows scroll together with the
            // built-in ones.
            Import.transformToPLace = list;
            Import.statusText = status;
        }

        private static void BuildSongButton(Transform list, AudioClip clip)
        {
            var row = SceneUi.Button(list, "Song " + clip.Name, "", Vector2.Zero, new(RowWidth, RowHeight), SceneUi.Track);
            // SceneUi.Button makes the label as a child found by this name; a lookup that finds
            // nothing would fail on the next member access.
            var caption = row.Transform.Find("Caption")!.SceneObject.GetComponent<Label>()!;
            caption.Text = LocalText.TrackName(clip.Name);
            // The component gets the clip's own name, not the text already looked up from it.
            caption.SceneObject.AddComponent<ComponentIngoingText>(c => c.ingoingText = new IngoingTrackName { trackName = clip.Name });
            caption.Alignment = TextAlignment.MiddleLeft;
            NameLines(caption);
            // The caption is 760 wide and centred at -60, so it spans -440 to 320. The checkmark,
            // 56 wide and centred at 410, starts at 382, so a full-width name stays clear of it.
            caption.RectTransform!.SizeDelta = new(RowWidth - 200, RowHeight);
            caption.RectTransform.AnchoredPosition = new(-60, 0);
            var check = Checkmark(row.Transform, new(RowWidth / 2 - 70, 0));
            row.SceneObject.AddComponent<SongButton>(s =>
            {
                s.audioClip = clip;
                s.checkmark = check;
            });
        }

        /// <summary>
        /// Static because TrackButtonTemplate is a static property and has no WindowViews instance
        /// to build with.
        /// </summary>
        public static void BuildTrackButton(SceneObject root)
        {
            root.RectTransform!.SizeDelta = new(RowWidth, RowHeight);
            var background = root.AddComponent<Image>();
            background.Color = SceneUi.Track;
            background.CornerRadius = RowHeight / 2f;
            var t = root.Transform;

            // The play button is 740 wide at -110 and spans -480 to 260; the delete button, 190
            // wide at 375, spans 280 to 470. They must not overlap, or one would take the other's
            // presses.
            var play = SceneUi.Button(t, "PlayButton", "", new(-110, 0), new(RowWidth - 220, RowHeight), SceneUi.Track);
            var name = play.Transform.Find("Caption")!.SceneObject.GetComponent<Label>()!;
            name.Alignment = TextAlignment.MiddleLeft;
            NameLines(name);
            // Measured from the play button's centre, the name spans -310 to 230 and the checkmark
            // at 300 begins at 272.
            name.RectTransform!.SizeDelta = new(RowWidth - 420, RowHeight);
            name.RectTransform.AnchoredPosition = new(-40, 0);
            var check = Checkmark(play.Transform, new((RowWidth - 220) / 2 - 70, 0));
            var delete = Localised(SceneUi.Button(t, "DeleteButton", "", new(RowWidth / 2 - 105, 0), new(190, 100), SceneUi.Panel, fontSize: 36), "delete_track");
            root.AddComponent<TrackButton>(b =>
            {
                b.playBtn = play;
                b.deleteBtn = delete;
                b.confirmColor = SceneUi.Warning;
                b.checkmark = check;
                b.clipName = name;
            });
        }

        /// <summary>A name in a row: up to two lines, the rest cut with "…", so a long name never covers the next row.</summary>
        private static void NameLines(Label label)
        {
            // Two lines at size 46 take 92 of the row's 130, before line spacing.
            label.FontSize = 46;
            label.MaxLines = 2;
        }

        /// <summary>A round accent mark, hidden until its entry is the current track.</summary>
        private static SceneObject Checkmark(Transform parent, Vector2 at)
        {
            var mark = SceneUi.Box(parent, "Checkmark", at, new(56, 56), SceneUi.Accent, 28);
            // The mark lies on top of the row's button, so it must let presses through to it.
            mark.RaycastTarget = false;
            var tick = SceneUi.Box(mark.Transform, "Dot", Vector2.Zero, new(22, 22), SceneUi.Background, 11);
            tick.RaycastTarget = false;
            // Hiding the mark hides its dot too, as the dot is its child. The caller hands the
            // returned object to the row's component as its checkmark.
            mark.SceneObject.SetActive(false);
            return mark.SceneObject;
        }
    }
}
