/*
 * Runs the measuring window around one CabinSession, which holds the results, the target and the
 * smoothing. Awake wires the buttons and OnEnable makes sure there is a session. Measure starts
 * the measurer, whose Finished event brings the take to OnTake, where the session accepts or
 * refuses it. Handlers change the session or the status fields first and then call Refresh, which
 * takes a fresh report and rewrites the texts, buttons, curves and legend from it. While a take
 * runs, Refresh leaves the status line to Update, which shows the progress there.
 */
using System.Numerics;
using Thumpmeter.Cabin;
using Thumpmeter.Localization;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Audio.Cabin;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Text;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Views.Controls;

namespace Thumpmeter.Views.Cabin;

/// <summary>
/// The cabin window's content: walks the seats ("put the microphone at the passenger's head and press
/// Measure"), draws each seat, their average with its spread, the target and imported overlays (faded where a
/// curve stands less than 10 dB above the noise), says how the average meets the target and how the two channels
/// meet each other, and exports what it measured. Main thread.
/// </summary>
public sealed partial class CabinPanel : Component
{
    /// <summary>Most curves drawn at once (seats, average and overlays).</summary>
    public const int MaxCurves = 8;

    /// <summary>
    /// What one press of a knee or gain button adds or takes away.
    /// </summary>
    public const double KneeStepHz = 10, GainStepDb = 1;

    /// <summary>
    /// These controls have to be assigned before Awake, which wires the buttons once. A control
    /// left null is skipped there and in Refresh, so the panel also works with part of them.
    /// </summary>
    public Label? prompt;
    public Label? status;
    public Label? summary;
    public Label? verdict;
    public Label? targetLabel;
    public Label? levelTop;
    public Label? levelBottom;
    public CabinPlot? plot;
    public RectTransform? legend;
    public Button? measure;
    public Button? redo;
    public Button? restart;
    public Button[] smoothing = [];
    public Button? kneeDown;
    public Button? kneeUp;
    public Button? gainDown;
    public Button? gainUp;
    public TargetPointsField? points;
    public Button? usePoints;
    public Button? exportText;
    public Button? exportWav;
    public Button? exportPng;
    public Button? import;

    /// <summary>
    /// Matched to the smoothing buttons by index, so this order has to be the buttons' order. Awake
    /// and Refresh stop at the shorter of the two lists.
    /// </summary>
    private static readonly OctaveSmoothing[] SmoothingChoices =
        [OctaveSmoothing.Third, OctaveSmoothing.Sixth, OctaveSmoothing.Twelfth, OctaveSmoothing.TwentyFourth, OctaveSmoothing.None];

    /// <summary>
    /// Taken by seat index modulo the length: with these eight, a ninth seat gets the first colour
    /// again.
    /// </summary>
    private static readonly Color[] SeatColors =
    [
        Color.FromBytes(0x4F, 0xA3, 0xFF), Color.FromBytes(0x4C, 0xD9, 0x64), Color.FromBytes(0xC0, 0x7B, 0xFF), Color.FromBytes(0xFF, 0xD2, 0x4F),
        Color.FromBytes(0x5F, 0xE0, 0xD8), Color.FromBytes(0xFF, 0x7B, 0xB8), Color.FromBytes(0xB8, 0xE0, 0x5F), Color.FromBytes(0xE0, 0xA0, 0x70),
    ];

    /// <summary>
    /// Belongs to the panel and not to the session, so overlays stay when the session is restarted.
    /// </summary>
    private readonly List<(string Name, IReadOnlyList<(double Hz, double Db)> Points)> _overlays = [];
    /// <summary>
    /// A pool that grows to the longest legend shown so far; ShowLegend hides the entries it does
    /// not need.
    /// </summary>
    private readonly List<(SceneObject Item, Image Box, Label Text)> _legendItems = [];
    private CabinMeasurer? _measurer;
    /// <summary>
    /// The outcome of the last take. Measure, redo and a new session set it back to None.
    /// </summary>
    private CabinProblem _problem;
    /// <summary>
    /// When set, this text is shown in place of the take's problem or the count of seats done.
    /// </summary>
    private string? _statusOverride;
    /// <summary>
    /// The last complaint about typed points. It is compared with _statusOverride by reference, so
    /// the status counts as that complaint only while it holds this very string.
    /// </summary>
    private string? _warningStatus;
    /// <summary>
    /// The target whose pairs the points field was last filled with; Refresh rewrites the field
    /// when the session holds another object.
    /// </summary>
    private TargetCurve? _pointsShownFor;

    public CabinSession? Session { get; private set; }

    public CabinMeasurer? Measurer => _measurer;

    /// <summary>The curves drawn now (for tests and the picture export).</summary>
    public IReadOnlyList<PlotCurve> Curves => plot?.Curves ?? [];

    public IReadOnlyList<(string Name, IReadOnlyList<(double Hz, double Db)> Points)> Overlays => _overlays;

    protected override void Awake()
    {
        _measurer = SceneObject.AddComponent<CabinMeasurer>();
        _measurer.Finished += OnTake;
        measure?.OnClick.AddListener(Measure);
        redo?.OnClick.AddListener(() =>
        {
            // The complaint about the last take is dropped together with the redo, so the status
            // does not go on showing it.
            Session?.Redo();
            _problem = CabinProblem.None;
            Refresh();
        });
        restart?.OnClick.AddListener(() =>
        {
            // Clearing the session first gets EnsureSession past its early return. It also leaves
            // no previous session to copy from, so the target and the smoothing go back to their
            // defaults.
            Session = null;
            EnsureSession();
            Refresh();
        });
        for (var i = 0; i < smoothing.Length && i < SmoothingChoices.Length; i++)
        {
            // A copy for each pass: the handlers would otherwise share the loop's i and read it
            // after the loop had ended.
            var choice = SmoothingChoices[i];
            smoothing[i].OnClick.AddListener(() => SetSmoothing(choice));
        }

        kneeDown?.OnClick.AddListener(() => ChangeTarget(-KneeStepHz, 0));
        kneeUp?.OnClick.AddListener(() => ChangeTarget(KneeStepHz, 0));
        gainDown?.OnClick.AddListener(() => ChangeTarget(0, -GainStepDb));
        gainUp?.OnClick.AddListener(() => ChangeTarget(0, GainStepDb));
        usePoints?.OnClick.AddListener(() => UsePoints(points?.Text ?? ""));
        points?.Submitted.AddListener(() => UsePoints(points.Text));
        exportText?.OnClick.AddListener(() => Export(ExportKind.Text));
        exportWav?.OnClick.AddListener(() => Export(ExportKind.Wav));
        exportPng?.OnClick.AddListener(() => Export(ExportKind.Png));
        import?.OnClick.AddListener(() => _ = ImportOverlay());
    }

    protected override void OnEnable()
    {
        // Opening the window again keeps the session and its results. The refresh then also shows
        // a take that ended while the panel was inactive.
        EnsureSession();
        Refresh();
    }

    /// <summary>
    /// Closing the window ends a running take but leaves the session as it is.
    /// </summary>
    protected override void OnDisable() => _measurer?.Stop();

    protected override void Update()
    {
        // A language switch while the window is open words it again.
        if (!ReferenceEquals(_shownIn, Application.Language))
        {
            // Refresh stores the language it worded the texts in, so this runs once for each
            // switch and not on every update.
            Refresh();
        }

        if (_measurer is { IsRunning: true } measurer && status is not null)
        {
            // Progress is a fraction: 0.426 is shown as 43.
            status.Text = LocalText.Format("cabin_measuring", (int)Math.Round(measurer.Progress * 100));
        }
    }

    /// <summary>A new session at the output's rate with the default sweep, when there is none.</summary>
    public void EnsureSession(LogSweep? sweep = null, IReadOnlyList<string>? seats = null)
    {
        // Without arguments an existing session is kept. Passing a sweep or seats replaces it: the
        // results go, but the target and the smoothing are carried over.
        if (Session is not null && sweep is null && seats is null)
        {
            return;
        }

        // Used for the default sweep; a sweep passed in keeps its own rate. Without an audio
        // system 48000 is assumed.
        var rate = AudioSystem.Current?.OutputSampleRate ?? 48000;
        var previous = Session;
        Session = new CabinSession(sweep ?? new LogSweep(rate), seats)
        {
            Target = previous?.Target ?? TargetCurve.Default,
            Smoothing = previous?.Smoothing ?? OctaveSmoothing.Twelfth,
        };
        _problem = CabinProblem.None;
    }

    /// <summary>Starts the next seat's take (the Measure button).</summary>
    public void Measure()
    {
        // Does nothing when all seats are measured, a take is already running or there is no audio
        // system, so it can be called at any time.
        if (Session is not { NextSeat: not null } session || _measurer is not { IsRunning: false } measurer || AudioSystem.Current is not { } audio)
        {
            return;
        }

        _problem = CabinProblem.None;
        _statusOverride = null;
        session.MoveSimulatedMicrophone(audio.Microphone.Input);
        // The segments depend on how many channels the output has, so they are asked for at each
        // take.
        measurer.Begin(session.Sweep, session.NextSegments(audio.OutputChannels));
        // Comes after Begin, so that Refresh finds the measurer running and disables the buttons.
        Refresh();
    }

    public void SetSmoothing(OctaveSmoothing choice)
    {
        if (Session is { } session)
        {
            // Kept results need no new take: Refresh asks the session for a new report, which is
            // drawn at once.
            session.Smoothing = choice;
            Refresh();
        }
    }

    /// <summary>
    /// Moves the target by the given differences. From a built-in target with a knee at 80 Hz and
    /// +6 dB, a knee step up gives 90 Hz and +6 dB.
    /// </summary>
    public void ChangeTarget(double kneeHz, double gainDb)
    {
        if (Session is { } session)
        {
            // Typed or imported points have no knee or gain to step from, so the step starts at
            // the default target and replaces them.
            var target = session.Target.IsBuiltIn ? session.Target : TargetCurve.Default;
            session.Target = TargetCurve.BuiltIn(target.KneeHz + kneeHz, target.GainDb + gainDb);
            if (ReferenceEquals(_statusOverride, _warningStatus))
            {
                // Typed points that were refused are replaced by the built-in target: their complaint goes.
                _statusOverride = null;
            }

            Refresh();
        }
    }

    /// <summary>
    /// Takes typed "Hz dB" pairs as the target (the field, or its button); false, with the point at fault in the
    /// status line and the target kept, when they are none.
    /// </summary>
    public bool UsePoints(string text)
    {
        if (Session is not { } session)
        {
            return false;
        }

        var (target, problem) = TargetCurve.FromPairs(text);
        if (target is not null)
        {
            session.Target = target;
            _statusOverride = LocalText.Format("cabin_points_taken", target.Points!.Points.Count);
            PlatformLog.Info($"Cabin: the target is {target.Points.Points.Count} points typed: {target.ToPairs()}");
        }
        else
        {
            // Relies on FromPairs giving a problem whenever it gives no target. Faults not listed
            // get the text about rising order.
            _statusOverride = problem!.Fault switch
            {
                TargetPairsFault.Count => LocalText.Format("cabin_points_count", TargetCurve.MaxPairs),
                TargetPairsFault.Format => LocalText.Format("cabin_points_format", problem.Point, problem.Text),
                TargetPairsFault.Range => LocalText.Format("cabin_points_range", problem.Point),
                _ => LocalText.Format("cabin_points_rising", problem.Point, problem.Text),
            };
            // Remembered so that Refresh shows it in the warning colour and ChangeTarget can
            // withdraw it.
            _warningStatus = _statusOverride;
        }

        // After a refusal the target is still the same object, so Refresh leaves the typed text in
        // the field to be corrected.
        Refresh();
        return target is not null;
    }

    /// <summary>Adds a curve to draw over the session's (at most <see cref="MaxCurves"/> in all); false when there is no room.</summary>
    public bool AddOverlay(string name, IReadOnlyList<(double Hz, double Db)> points)
    {
        // Three seats, their average and three overlays make 7, so one more fits; the next would
        // be the ninth and is refused.
        if (LineCount() + 1 > MaxCurves)
        {
            return false;
        }

        _overlays.Add((name, points));
        Refresh();
        return true;
    }

    /// <summary>
    /// One seat counts as 1, but two count as 3, because the average joins them. The spread band
    /// and the target are not counted.
    /// </summary>
    private int LineCount() => (Session?.Results.Count ?? 0) + ((Session?.Results.Count ?? 0) > 1 ? 1 : 0) + _overlays.Count;

    /// <summary>
    /// Takes the measurer's result. The problem is stored whether or not the session accepts the
    /// take, so that the status line can name it.
    /// </summary>
    private void OnTake(CabinTake take)
    {
        _problem = take.Problem;
        if (Session is { } session && session.Accept(take))
        {
            // The report is made after Accept, so it includes the new take. A refused take adds
            // nothing to the history.
            CabinHistory.Append(session.Report(), AudioSystem.Current?.Microphone.Input.Name ?? "", DateTimeOffset.UtcNow);
        }

        // A take stopped because the window closes (or the scene ends, its parts already gone) is shown when it opens again.
        if (IsActiveAndEnabled)
        {
            Refresh();
        }
    }

    /// <summary>
    /// The language of the last Refresh; Update compares it by reference.
    /// </summary>
    private System.Globalization.CultureInfo? _shownIn;

    /// <summary>Draws the session anew: prompt, buttons, curves, legend, texts.</summary>
    public void Refresh()
    {
        if (Session is not { } session)
        {
            return;
        }

        _shownIn = Application.Language;
        // Read once, so that the status and all buttons follow the same state within one redraw.
        var running = _measurer?.IsRunning == true;
        var report = session.Report();
        if (prompt is not null)
        {
            prompt.Text = session.NextSeat is { } next ? CabinWords.Prompt(session.SeatNames[next]) : LocalText.Get("cabin_all_measured");
        }

        if (status is not null && !running)
        {
            status.Color = _problem == CabinProblem.None && !(_statusOverride is not null && ReferenceEquals(_statusOverride, _warningStatus)) ? SceneUi.Muted : SceneUi.Warning;
            // An override comes first, then the last take's problem, then the count of seats done.
            status.Text = _statusOverride ?? (_problem switch
            {
                CabinProblem.NoMicrophone => LocalText.Get("cabin_problem_microphone"),
                CabinProblem.Overload => LocalText.Get("cabin_problem_overload"),
                CabinProblem.TooNoisy => LocalText.Get("cabin_problem_noise"),
                CabinProblem.Stopped => LocalText.Get("cabin_problem_stopped"),
                _ => LocalText.Format("cabin_seats_done", session.Results.Count, session.SeatNames.Count),
            });
        }

        if (measure is not null)
        {
            measure.Interactable = !running && session.NextSeat is not null;
        }

        foreach (var b in new[] { redo, restart, exportText, exportWav, exportPng })
        {
            if (b is not null)
            {
                // Restart is offered even before the first result; the others need something to
                // redo or export.
                b.Interactable = !running && (b == restart || session.Results.Count > 0);
            }
        }

        for (var i = 0; i < smoothing.Length && i < SmoothingChoices.Length; i++)
        {
            // Each smoothing button has to carry an Image and have a Label among its children,
            // since neither lookup is checked for null.
            smoothing[i].GetComponent<Image>()!.Color = SmoothingChoices[i] == session.Smoothing ? SceneUi.Accent : SceneUi.Track;
            smoothing[i].GetComponentInChildren<Label>()!.Color = SmoothingChoices[i] == session.Smoothing ? SceneUi.Background : SceneUi.TextColor;
        }

        if (targetLabel is not null)
        {
            // The sign is written apart from the absolute value, which gives "+6", "+0" or, with a
            // true minus sign, "−3".
            targetLabel.Text = session.Target.IsBuiltIn
                ? LocalText.Format("cabin_target", session.Target.KneeHz.ToString("0", System.Globalization.CultureInfo.InvariantCulture),
                    (session.Target.GainDb >= 0 ? "+" : "−") + Math.Abs(session.Target.GainDb).ToString("0", System.Globalization.CultureInfo.InvariantCulture))
                : LocalText.Get("cabin_target_points");
        }

        // The field follows a target changed elsewhere (the buttons, an import); what is being typed stays.
        if (points is not null && !ReferenceEquals(_pointsShownFor, session.Target))
        {
            // Targets are told apart by reference, so a change has to put a new object into the
            // session; one altered in place would not reach the field.
            _pointsShownFor = session.Target;
            points.Text = session.Target.ToPairs();
        }

        if (summary is not null)
        {
            summary.Text = report.Deviation is { } d ? CabinWords.Deviation(d) : LocalText.Get("cabin_summary_empty");
        }

        if (verdict is not null)
        {
            verdict.Text = report.Channels is { } c ? CabinWords.Channels(c) : "";
            // Either an inverted right channel or cancelling channels is enough for the warning
            // colour.
            verdict.Color = report.Channels is { RightInverted: true } or { Cancels: true } ? SceneUi.Warning : SceneUi.TextColor;
        }

        DrawCurves(report);
    }

    /// <summary>The curves of a report: the spread band, the target, each seat, the average, the overlays.</summary>
    public IReadOnlyList<PlotCurve> CurvesOf(CabinReport report)
    {
        var curves = new List<PlotCurve>();
        // A spread needs at least two seats, as does the average further down. The curve's points
        // are the band's upper edge and BandLow its lower one, index by index.
        if (report.Seats.Count > 1)
        {
            curves.Add(new PlotCurve(LocalText.Get("cabin_legend_spread"), new Color(1, 1, 1, 0.14f), [.. report.Average.Select(p => (p.Hz, p.MaxDb))])
            {
                BandLow = [.. report.Average.Select(p => p.MinDb)],
            });
        }

        if (report.Deviation is { } deviation)
        {
            // The target is moved to the level of the measurement by subtracting AlignDb: with 3
            // dB of alignment, a target of 5 dB is drawn at 2 dB.
            curves.Add(new PlotCurve(LocalText.Get("cabin_legend_target"), SceneUi.Accent,
                [.. CabinResponse.Frequencies.Select(hz => (hz, deviation.Target.DbAt(hz) - deviation.AlignDb))], 5f) { Dashed = true });
        }

        for (var i = 0; i < report.Seats.Count; i++)
        {
            var (name, points) = report.Seats[i];
            // A lone seat is drawn at width 5; beside an average of width 6 the seats go down to
            // 3. Faded has one flag for each point, in the same order.
            curves.Add(new PlotCurve(CabinWords.SeatName(name), SeatColors[i % SeatColors.Length], [.. points.Select(p => (p.Hz, p.Db))], report.Seats.Count > 1 ? 3f : 5f)
            {
                Faded = [.. points.Select(p => p.IsLowSnr)],
            });
        }

        if (report.Seats.Count > 1)
        {
            curves.Add(new PlotCurve(LocalText.Get("cabin_legend_average"), SceneUi.TextColor, [.. report.Average.Select(p => (p.Hz, p.Db))], 6f));
        }

        foreach (var (name, points) in _overlays)
        {
            // Overlays are drawn with the levels they were read with, neither aligned nor faded.
            curves.Add(new PlotCurve(name, SceneUi.Muted, points, 3f));
        }

        return curves;
    }

    private void DrawCurves(CabinReport report)
    {
        if (plot is null)
        {
            return;
        }

        var curves = CurvesOf(report);
        plot.Curves = curves;
        // Has to follow the new curves and come before the labels, which read the Top and Bottom
        // it sets.
        plot.FitRange();
        // The count is tested first because Results[0] does not exist in an empty session, which
        // is labelled dBFS.
        var unit = report.Seats.Count > 0 && Session!.Results[0].Response.Calibration.HasOffset ? "dB SPL" : "dBFS";
        if (levelTop is not null)
        {
            // Negative zero equals 0 and is replaced here, as it would otherwise be printed as
            // "-0".
            levelTop.Text = (plot.Top == 0 ? 0 : plot.Top).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " " + unit;
        }

        if (levelBottom is not null)
        {
            levelBottom.Text = plot.Bottom.ToString("0", System.Globalization.CultureInfo.InvariantCulture);
        }

        ShowLegend(curves);
    }

    private void ShowLegend(IReadOnlyList<PlotCurve> curves)
    {
        if (legend is null)
        {
            return;
        }

        const float itemWidth = 245, itemHeight = 40;
        // Curves without points get no legend entry.
        var shown = curves.Where(c => c.Points.Count > 0).ToList();
        var faded = shown.Any(c => c.Faded?.Contains(true) == true);
        var texts = shown.Select(c => (c.Name, c.Color)).ToList();
        if (faded)
        {
            // One shared entry explains the faded stretches, however many curves have them.
            texts.Add((LocalText.Get("cabin_legend_low_snr"), SceneUi.Muted.WithAlpha(0.4f)));
        }

        for (var i = 0; i < texts.Count; i++)
        {
            if (i >= _legendItems.Count)
            {
                // Entries are created in index order, so the new one lands at position i of the
                // pool and is reused from then on.
                var item = SceneUi.Element(legend, "Item " + i, Vector2.Zero, new(itemWidth, itemHeight));
                var box = SceneUi.Box(item.Transform, "Swatch", new(-itemWidth / 2 + 18, 0), new(28, 10), SceneUi.TextColor, 3);
                var text = SceneUi.Text(item.Transform, "Text", "", new(20, 0), new(itemWidth - 44, itemHeight), 24, SceneUi.TextColor, TextAlignment.MiddleLeft);
                box.RaycastTarget = false;
                text.RaycastTarget = false;
                _legendItems.Add((item, box, text));
            }

            var (entry, swatch, label) = _legendItems[i];
            entry.SetActive(true);
            swatch.Color = texts[i].Color;
            label.Text = texts[i].Name;
            var column = i % 4;
            var row = i / 4;
            // Four entries to a row, centred on the legend. Entry 5 is in column 1 of row 1, so x
            // = -367.5 + 245 = -122.5 and y = 20 - 40 = -20.
            entry.RectTransform!.AnchoredPosition = new(-1.5f * itemWidth + column * itemWidth, 20 - row * itemHeight);
        }

        // Entries left from a longer legend are hidden and kept for later use.
        for (var i = texts.Count; i < _legendItems.Count; i++)
        {
            _legendItems[i].Item.SetActive(false);
        }
    }
}
