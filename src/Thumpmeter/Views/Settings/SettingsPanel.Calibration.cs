/*
 * Builds the settings rows for microphone calibration, the level weightings and the way to the
 * history, and carries out what their buttons ask. Rebuild calls BuildCalibration and
 * BuildLevelSettings, which draw from the meter and LevelFormat as they stand, so a handler
 * changes the state first and rebuilds after. The typed offset, the file's response and Clear all
 * end in SaveCalibration, which stores the calibration and has the meter reload it. A calibrator
 * reading runs in the meter instead: Update shows its progress and OnCalibrationFinished its
 * outcome. The draft offset and the last message live in fields because every rebuild destroys the
 * rows.
 */
using System.Numerics;
using Thumpmeter.Levels;
using Thumpmeter.Localization;
using Thumpmeter.Platform.Android;
using Thumpmeter.Platform.Audio.Levels;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Text;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Views.Controls;

namespace Thumpmeter.Views.Settings;

/// <summary>
/// The settings' sections for the levels in dB: the current microphone's calibration (its offset entered with
/// steps, measured with a 94 or 114 dB calibrator, or read with a response file; cleared), the weighting the
/// windows show, and the way to the history.
/// </summary>
public sealed partial class SettingsPanel
{
    /// <summary>The offset the steps start from when the microphone has none: a typical digital measurement microphone.</summary>
    public const double DefaultOffsetDb = 120;

    /// <summary>
    /// Null means no step was pressed since the last reset, and OffsetDraft then follows the
    /// meter's offset. A set draft outranks the stored offset, so code that changes the offset by
    /// another way must null it or the steps go on showing the old figure.
    /// </summary>
    private double? _offsetDraft;
    /// <summary>
    /// Survives Rebuild, so an outcome stays readable after the rows are drawn anew. It is replaced
    /// by the next save, refusal or reading, and cleared when a reading starts.
    /// </summary>
    private string? _calibrationMessage;
    /// <summary>
    /// Only picks the message's colour. It may be left over from an earlier message while a reading
    /// runs, which is why the colour choice also checks IsCalibrating.
    /// </summary>
    private bool _calibrationMessageIsProblem;
    /// <summary>
    /// The label Update writes into. A rebuild that draws the hint instead leaves the destroyed
    /// label here, so check IsAlive before use.
    /// </summary>
    private Label? _calibrationProgress;
    /// <summary>
    /// The meter that holds our CalibrationFinished handler. Remembering it keeps the repeated
    /// builds from adding the handler again, which would run it several times for one reading.
    /// </summary>
    private SplMeter? _subscribed;

    /// <summary>The history window, opened from the levels section.</summary>
    public Views.Windows.WindowAsset? history;

    /// <summary>The last calibration outcome shown under the section (a refusal with its reason).</summary>
    public string? CalibrationMessage => _calibrationMessage;

    /// <summary>The offset the steps show, before "Use this offset".</summary>
    public double OffsetDraft => _offsetDraft ?? SplMeter.Instance?.Calibration.OffsetDb ?? DefaultOffsetDb;

    /// <summary>
    /// Runs on each Rebuild, so whatever it attaches outside the new rows must be guarded against
    /// repetition. Handlers on the rows themselves go with the rows.
    /// </summary>
    private void BuildCalibration()
    {
        Caption("CalibrationCaption", "settings_calibration");
        // Without a meter there is no calibration to show: the section is then its caption alone.
        if (SplMeter.Instance is not { } meter)
        {
            return;
        }

        if (!ReferenceEquals(_subscribed, meter))
        {
            // The meter instance has changed: the old one must let go of the handler before the
            // new one takes it.
            if (_subscribed is not null)
            {
                _subscribed.CalibrationFinished -= OnCalibrationFinished;
            }

            meter.CalibrationFinished += OnCalibrationFinished;
            _subscribed = meter;
        }

        var calibration = meter.Calibration;
        var status = calibration.OffsetDb is { } offset
            ? LocalText.Format("settings_calibration_offset", LevelFormat.Number(offset), Text(SourceKey(calibration)))
            : Text("settings_calibration_none");
        // The response file is independent of the offset, so its line is added to either status: a
        // microphone can have a response and still no offset.
        if (calibration.ResponseFile is { } file)
        {
            status += "\n" + LocalText.Format("settings_calibration_response", file);
        }

        SceneUi.Text(Row("CalibrationStatus", 110), "Text", LocalText.Format("settings_calibration_device", meter.Device) + "\n" + status,
            Vector2.Zero, new(Width, 110), 30, SceneUi.TextColor, TextAlignment.MiddleLeft);

        // The offset in steps: no keyboard is needed, as on a phone.
        var steps = Row("OffsetSteps");
        double[] deltas = [-1, -0.1, 0.1, 1];
        // Kept in a variable because the step handlers below rewrite this label in place, without
        // a rebuild.
        var value = SceneUi.Text(steps, "Value", LevelFormat.Number(OffsetDraft) + " " + Text("unit_db"), Vector2.Zero, new(240, RowHeight), 40, SceneUi.TextColor);
        for (var i = 0; i < deltas.Length; i++)
        {
            // A copy per pass, so that each button's handler keeps its own step.
            var delta = deltas[i];
            // Two buttons count inward from the left edge and two from the right, leaving the
            // middle to the value. With Width 960 the centres are -390, -200, 200 and 390.
            var x = i < 2 ? -Width / 2 + 90 + i * 190 : Width / 2 - 90 - (3 - i) * 190;
            // The object's name takes the delta in the invariant culture, so it stays the same in
            // every interface language.
            var step = SceneUi.Button(steps, "Step " + delta.ToString(System.Globalization.CultureInfo.InvariantCulture),
                (delta > 0 ? "+" : "−") + Math.Abs(delta).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture), new(x, 0), new(170, RowHeight), SceneUi.Track, fontSize: 40);
            step.OnClick.AddListener(() =>
            {
                // OffsetDraft is read at the click, so presses add up: 120 becomes 119.9, then
                // 119.8. Rounding to one decimal stops binary remainders of 0.1 from piling up,
                // and brings a finer offset onto the grid: 118.27 + 0.1 gives 118.4. Nothing is
                // stored until the offset is used.
                _offsetDraft = Math.Clamp(Math.Round(OffsetDraft + delta, 1), MicrophoneCalibration.MinimumOffsetDb, MicrophoneCalibration.MaximumOffsetDb);
                value.Text = LevelFormat.Number(OffsetDraft) + " " + Text("unit_db");
            });
        }

        var use = Option(Row("UseOffset"), "Option", Text("settings_calibration_use"), false);
        // Starts from the meter's calibration at the click, so a loaded response file is kept and
        // only the offset's fields change. CalibratorDb is emptied because a typed offset has no
        // reference level. The null message also removes an earlier one when the save succeeds.
        use.OnClick.AddListener(() => Choose(() => SaveCalibration(meter, meter.Calibration with
        {
            OffsetDb = OffsetDraft,
            OffsetSource = CalibrationSource.Entered,
            CalibratorDb = null,
            Changed = DateTimeOffset.UtcNow,
        }, null)));

        var calibrate = Row("Calibrate");
        foreach (var (reference, j) in new[] { (94.0, 0), (114.0, 1) })
        {
            var button = Option(calibrate, "Calibrate " + reference, LocalText.Format("settings_calibrate", reference), false);
            button.SceneObject.RectTransform!.SetAnchors(new Vector2(j * 0.5f, 0), new Vector2(j * 0.5f + 0.5f, 1));
            button.SceneObject.RectTransform!.SizeDelta = new Vector2(-16, 0);
            // Judged only when the rows are built, hence the Rebuild after starting and after
            // finishing a reading. A reading and a test are not to be started over each other from
            // here.
            button.Interactable = !meter.IsCalibrating && BassTesterController.Instance is not { IsRunning: true };
            button.OnClick.AddListener(() =>
            {
                // Cleared before the start, so the previous outcome can't reappear under the new
                // reading.
                _calibrationMessage = null;
                meter.StartCalibration(reference);
                Rebuild();
            });
        }

        if (meter.IsCalibrating || _calibrationMessage is not null)
        {
            // Adds 45 for each full 60 characters, by whole-number division: 130 characters give
            // 100 + 45 * 2 = 190. Progress text is short and keeps 100.
            var height = _calibrationMessage is { } shown && !meter.IsCalibrating ? 100 + 45 * (shown.Length / 60) : 100;
            _calibrationProgress = SceneUi.Text(Row("CalibrationProgress", height), "Text", ProgressText(meter), Vector2.Zero, new(Width, height), 30,
                _calibrationMessageIsProblem && !meter.IsCalibrating ? SceneUi.Warning : SceneUi.Accent, TextAlignment.MiddleLeft);
        }
        else
        {
            SceneUi.Text(Row("CalibrateHint", 80), "Hint", Text("settings_calibrate_hint"), Vector2.Zero, new(Width, 80), 28, SceneUi.Muted, TextAlignment.MiddleLeft);
        }

        var files = Row("CalibrationFile");
        var load = Option(files, "Load", Text("settings_calibration_load"), false);
        load.SceneObject.RectTransform!.SetAnchors(Vector2.Zero, new Vector2(0.5f, 1));
        load.SceneObject.RectTransform!.SizeDelta = new Vector2(-16, 0);
        // The picker answers later, so the task is not awaited here; LoadResponseFile does its own
        // rebuild through ApplyResponseFile.
        load.OnClick.AddListener(() => _ = LoadResponseFile(meter));
        var clear = Option(files, "Clear", Text("settings_calibration_clear"), false);
        clear.SceneObject.RectTransform!.SetAnchors(new Vector2(0.5f, 0), Vector2.One);
        clear.SceneObject.RectTransform!.SizeDelta = new Vector2(-16, 0);
        clear.Interactable = calibration.HasOffset || calibration.Response is not null;
        clear.OnClick.AddListener(() => Choose(() =>
        {
            // Must go before the rebuild, or the steps would still show the draft of the cleared
            // offset.
            _offsetDraft = null;
            SaveCalibration(meter, MicrophoneCalibration.None, null);
        }));
    }

    /// <summary>
    /// These choices change only LevelFormat, not the calibration; Choose rebuilds so the accent
    /// moves to the new choice.
    /// </summary>
    private void BuildLevelSettings()
    {
        Caption("WeightingCaption", "settings_weighting");
        var row = Row("Weighting");
        foreach (var (w, j) in new[] { (FrequencyWeighting.Z, 0), (FrequencyWeighting.C, 1), (FrequencyWeighting.A, 2) })
        {
            var key = w switch { FrequencyWeighting.Z => "settings_weighting_z", FrequencyWeighting.C => "settings_weighting_c", _ => "settings_weighting_a" };
            var button = Option(row, "Weighting " + Weightings.Letter(w), Text(key), LevelFormat.Weighting == w);
            // Thirds of the row by anchors: j = 1 spans 1/3 to 2/3. The negative SizeDelta then
            // takes 16 off the width as a gap.
            button.SceneObject.RectTransform!.SetAnchors(new Vector2(j / 3f, 0), new Vector2((j + 1) / 3f, 1));
            button.SceneObject.RectTransform!.SizeDelta = new Vector2(-16, 0);
            button.OnClick.AddListener(() => Choose(() => LevelFormat.Weighting = w));
        }

        Caption("TimeWeightingCaption", "settings_time_weighting");
        var times = Row("TimeWeighting");
        foreach (var (t, j) in new[] { (TimeWeighting.F, 0), (TimeWeighting.S, 1) })
        {
            var button = Option(times, "Time " + (t == TimeWeighting.S ? "S" : "F"), Text(t == TimeWeighting.S ? "settings_time_s" : "settings_time_f"), LevelFormat.TimeWeighting == t);
            button.SceneObject.RectTransform!.SetAnchors(new Vector2(j * 0.5f, 0), new Vector2(j * 0.5f + 0.5f, 1));
            button.SceneObject.RectTransform!.SizeDelta = new Vector2(-16, 0);
            button.OnClick.AddListener(() => Choose(() => LevelFormat.TimeWeighting = t));
        }

        var open = Option(Row("History"), "Option", Text("history_button"), false);
        open.SceneObject.AddComponent<ButtonOpen>(b =>
        {
            b.targetWindow = history;
            b.needClose = true;
        });
    }

    /// <summary>Why a calibration file was refused, in the interface language.</summary>
    public static string FileProblemText(CalibrationFileError e) => LocalText.Format(e.Kind switch
    {
        CalibrationFileProblem.Missing => "calfile_missing",
        CalibrationFileProblem.TooLarge => "calfile_too_large",
        CalibrationFileProblem.LineTooLong => "calfile_line_too_long",
        CalibrationFileProblem.BadOffset => "calfile_bad_offset",
        CalibrationFileProblem.NotRising => "calfile_not_rising",
        CalibrationFileProblem.TooManyPoints => "calfile_too_many_points",
        CalibrationFileProblem.NoData => "calfile_no_data",
        CalibrationFileProblem.FieldCount => "calfile_field_count",
        CalibrationFileProblem.NotANumber => "calfile_not_a_number",
        CalibrationFileProblem.NotFinite => "calfile_not_finite",
        CalibrationFileProblem.FrequencyNotPositive => "calfile_frequency_not_positive",
        CalibrationFileProblem.DeviationTooLarge => "calfile_deviation_too_large",
        CalibrationFileProblem.AmbiguousComma => "calfile_ambiguous_comma",
        CalibrationFileProblem.BadHeader => "calfile_bad_header",
        _ => "calfile_unreadable",
    }, e.Detail);

    /// <summary>What a sensitivity header was read to say and the offset it gave, in the interface language.</summary>
    public static string HeaderText(CalibrationHeader header) => LocalText.Format(
        header.Kind == SensitivityHeaderKind.SensFactor ? "calfile_header_sens" : "calfile_header_1k",
        header.Text.Trim('"', ' ', '*'), LevelFormat.Number(header.Value, "0.0##"), LevelFormat.Number(header.OffsetDb));

    /// <summary>Why a calibrator reading was refused, in the interface language.</summary>
    public static string RefusalText(CalibratorResult r) => r.Refusal switch
    {
        CalibratorRefusal.NoTone => Text("refusal_no_tone"),
        CalibratorRefusal.WrongFrequency => LocalText.Format("refusal_frequency", LevelFormat.Number(r.ToneHz, "0")),
        CalibratorRefusal.NotPure => LocalText.Format("refusal_not_pure", LevelFormat.Number(r.PureShare * 100, "0")),
        CalibratorRefusal.Unsteady => LocalText.Format("refusal_unsteady", LevelFormat.Number(r.SpreadDb)),
        CalibratorRefusal.OffsetOutOfRange => Text("refusal_offset"),
        _ => Text("refusal_too_short"),
    };

    /// <summary>
    /// Any level from 100 up counts as the 114 dB calibrator, so 114 needs no exact comparison of
    /// doubles. A calibrator source with a lower level or none falls to the 94 dB text.
    /// </summary>
    private static string SourceKey(MicrophoneCalibration c) => c.OffsetSource switch
    {
        CalibrationSource.Calibrator when c.CalibratorDb is >= 100 => "settings_calibration_by_114",
        CalibrationSource.Calibrator => "settings_calibration_by_94",
        CalibrationSource.FileHeader => "settings_calibration_by_file",
        _ => "settings_calibration_by_hand",
    };

    private string ProgressText(SplMeter meter) =>
        meter.IsCalibrating
            ? LocalText.Format("settings_calibrating", LevelFormat.Number(meter.CalibrationProgress), LevelFormat.Number(CalibratorCheck.Seconds, "0"))
            : _calibrationMessage ?? "";

    /// <summary>Keeps the calibration of the microphone in use; <paramref name="message"/> is shown under the section.</summary>
    private void SaveCalibration(SplMeter meter, MicrophoneCalibration calibration, string? message)
    {
        // The override is dropped before the save and the reload, so neither runs with it still
        // set.
        if (CalibrationStore.RunOverride is not null)
        {
            // The command line chose this run's calibration: a change from the settings replaces it for the run, and is stored.
            CalibrationStore.RunOverride = null;
        }

        // The meter reloads whether or not the save worked, so the next rebuild shows what it
        // really holds. A failed save replaces the caller's message, which would otherwise claim
        // success.
        var saved = CalibrationStore.Save(meter.Device, calibration);
        meter.ReloadCalibration();
        _calibrationMessage = saved ? message : Text("settings_calibration_not_saved");
        _calibrationMessageIsProblem = !saved;
    }

    private async Task LoadResponseFile(SplMeter meter)
    {
        IReadOnlyList<string> picked;
        try
        {
            picked = await FilePicker.PickFilesAsync(new FilePickerRequest(Text("settings_calibration_pick"), [], Multiple: false));
        }
        catch (InvalidOperationException)
        {
            // No picker could be used: the calibration and the message stay as they were.
            return;
        }

        // An empty list means nothing was chosen. The panel may also have been destroyed during
        // the wait, and its rows can't be rebuilt then.
        if (picked.Count == 0 || !IsAlive)
        {
            return;
        }

        ApplyResponseFile(meter, picked[0]);
    }

    /// <summary>Reads <paramref name="path"/> as the microphone's response: kept when it reads, else refused with its line and the calibration left as it was.</summary>
    public void ApplyResponseFile(SplMeter meter, string path)
    {
        var (content, error) = CalibrationFile.Read(path);
        if (error is not null)
        {
            var reason = FileProblemText(error);
            // A line number above zero points to the offending line; otherwise the problem belongs
            // to no single line, and the text leaves it out.
            _calibrationMessage = error.Line > 0
                ? LocalText.Format("settings_calibration_refused_line", Path.GetFileName(path), error.Line, reason)
                : LocalText.Format("settings_calibration_refused", Path.GetFileName(path), reason);
            _calibrationMessageIsProblem = true;
            Rebuild();
            // Leaves before SaveCalibration, which is what keeps the old calibration in use after
            // a refusal.
            return;
        }

        // Copying the current calibration lets a file without a sensitivity header change the
        // response and keep the offset already measured or typed.
        var current = meter.Calibration;
        var calibration = current with
        {
            Response = content!.Response,
            ResponseFile = Path.GetFileName(path),
            Changed = DateTimeOffset.UtcNow,
        };
        if (content.OffsetDb is { } offset)
        {
            calibration = calibration with { OffsetDb = offset, OffsetSource = CalibrationSource.FileHeader, CalibratorDb = null };
            // The header's offset is the newer one, so an unsaved draft must not hide it in the
            // steps.
            _offsetDraft = null;
        }

        var message = LocalText.Format("settings_calibration_loaded", Path.GetFileName(path), content.Response.Points.Count);
        if (content.Header is { } header)
        {
            // Which header gave the offset and what it was read to mean, so that a file meant otherwise is noticed.
            message += "\n" + HeaderText(header);
        }

        SaveCalibration(meter, calibration, message);
        Rebuild();
    }

    /// <summary>
    /// Only words the outcome; it stores no calibration itself. There are three cases: a new
    /// offset, a refusal with an earlier offset still in use, and a refusal with none.
    /// </summary>
    private void OnCalibrationFinished(CalibratorResult result)
    {
        _calibrationMessage = result.OffsetDb is { } offset
            ? LocalText.Format("settings_calibrated", LevelFormat.Number(offset))
            : SplMeter.Instance?.Calibration.OffsetDb is { } kept
                // The offset before the reading stays in use: "Not calibrated" would be untrue.
                ? LocalText.Format("settings_calibration_refused_kept", RefusalText(result), LevelFormat.Number(kept))
                : LocalText.Format("settings_calibration_refused_reading", RefusalText(result));
        _calibrationMessageIsProblem = result.OffsetDb is null;
        // The steps return to the meter's offset, even after a refusal.
        _offsetDraft = null;
        // The handler stays attached while the window is closed, so a reading can end unseen. The
        // message then waits in its field, and OnEnable's rebuild shows it.
        if (IsAlive && SceneObject.ActiveInHierarchy)
        {
            Rebuild();
        }
    }

    /// <summary>
    /// Changes only the label's text while a reading runs. Rebuilding each frame instead would
    /// destroy the buttons under the user's finger.
    /// </summary>
    protected override void Update()
    {
        if (_calibrationProgress is { IsAlive: true } label && SplMeter.Instance is { IsCalibrating: true } meter)
        {
            label.Text = ProgressText(meter);
        }
    }
}
