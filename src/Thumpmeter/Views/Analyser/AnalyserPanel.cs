/*
 * Runs as a per-frame loop over state that the buttons and keys change. A choice sets a property
 * and rewrites the captions; the next Update passes the bands and view to the engine, reads a
 * snapshot and rebuilds the per-band corrections when the band version differs from the one shown.
 * It then fills the chart's arrays, places the target, sets the dB range, feeds new columns to the
 * spectrogram and reads the pointer. Setting the shown version to -1 is how code here requests a
 * rebuild, which also drops a kept reference.
 */
using System.Globalization;
using Thumpmeter.Analyser;
using Thumpmeter.Levels;
using Thumpmeter.Localization;
using Thumpmeter.Platform.Audio.Cabin;
using Thumpmeter.Platform.Audio.Levels;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Input;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Views.Analyser;

/// <summary>
/// The analyser window's logic: the choices (bands, view, weighting, averaging, range, freeze), the signal's
/// controls and keys, and each frame the latest levels from the analysis, weighted and calibrated, into the band
/// chart and the spectrogram. Captions are written when something changes, never per frame. Main thread.
/// </summary>
public sealed class AnalyserPanel : Component
{
    /// <summary>The bass view and the whole band.</summary>
    public const double BassLowHz = 10, BassHighHz = 315, FullLowHz = 10, FullHighHz = 20000;

    /// <summary>Tops of the chosen ranges (dB SPL, or dBFS when not calibrated), each 70 dB tall; index 0 is automatic.</summary>
    private static readonly int[] SplTops = [0, 130, 110, 90, 70];
    /// <summary>
    /// One entry shorter than the calibrated list, so an index chosen there can lie past this end
    /// once calibration goes; readers clamp it. Index 4 then counts as 3, a top of -40.
    /// </summary>
    private static readonly int[] FsTops = [0, 0, -20, -40];
    private const int Span = 70;

    public MicrophoneFeed? feed;
    public SignalGenerator? generator;
    public BandChart? chart;
    public SpectrogramView? spectrogram;
    public Label? unit;
    public Label? readout;
    public Label? spectrogramCaption;
    public Label? help;
    public Button? fraction;
    public Button? view;
    public Button? weighting;
    public Button? averaging;
    public Button? range;
    public Button? freeze;
    public Button? reset;
    public Button? signal;
    public Button? play;
    public Button? frequencyDown;
    public Button? frequencyUp;
    public Button? levelDown;
    public Button? levelUp;
    public Label? level;

    /// <summary>
    /// The target curve drawn over the bands, or null when none is set. A target is relative: it is drawn at the
    /// level of the live trace over the target's reference band (its flat part above the knee).
    /// </summary>
    public TargetCurve? Target
    {
        get => _target;
        set
        {
            _target = value;
            // The target's level per band is worked out in ShowBands, so the new curve appears
            // after the rebuild this forces in the next Update that reads a snapshot.
            _shownVersion = -1;
        }
    }

    private TargetCurve? _target;

    /// <summary>Where a target set elsewhere (the cabin window's) is read each time the window is shown; null for none.</summary>
    public Func<TargetCurve?>? targetSource;

    private readonly AnalyserSnapshot _snapshot = new();
    /// <summary>
    /// Grown when more bands arrive and not shrunk, so it can be longer than the bands shown; loop
    /// to the chart's count, not to this length.
    /// </summary>
    private float[] _adjust = [];
    private float[] _targetDb = [];
    private float[] _columns = [];
    private float[] _column = [];
    private float[] _rowAdjust = [];
    private AnalyserEngine? _engine;
    private MicrophoneCalibration? _calibration;
    private int _shownVersion = -1;
    /// <summary>
    /// The read position in the engine's spectrogram columns: handed to ReadColumns, replaced by
    /// what it returns, and set back to 0 for a new engine.
    /// </summary>
    private long _nextColumn;
    /// <summary>
    /// -1 means no band is under the pointer, so -2 matches no result of Hover and makes it write
    /// the readout again.
    /// </summary>
    private int _hoverBand = -2;
    private int _hoverTenths = int.MinValue;
    /// <summary>
    /// NaN means no automatic top is held yet, so SetRange takes the wanted one at once instead of
    /// waiting for the level to leave the current range.
    /// </summary>
    private float _autoTop = float.NaN;
    private CultureInfo? _shownIn;

    public int FractionIndex { get; private set; } = 1;

    public bool FullView { get; private set; }

    public BandWeighting Weighting { get; private set; } = BandWeighting.Z;

    public Averaging Averaging { get; private set; } = Averaging.Fast;

    /// <summary>0 for the automatic range, else the index of a fixed top.</summary>
    public int RangeIndex { get; private set; }

    public bool Frozen { get; private set; }

    /// <summary>True when the levels are in dB SPL (the microphone has an offset).</summary>
    public bool Calibrated => _calibration?.HasOffset == true;

    public int Fraction => OctaveBands.Fractions[FractionIndex];

    public double LowHz => FullView ? FullLowHz : BassLowHz;

    public double HighHz => FullView ? FullHighHz : BassHighHz;

    /// <summary>The snapshot last drawn (tests).</summary>
    public AnalyserSnapshot Snapshot => _snapshot;

    /// <summary>Sets the bands, the view and the weighting at once (the command line's choices).</summary>
    public void Choose(int fraction, bool fullView, BandWeighting weighting)
    {
        // A fraction not in the list gives -1 from IndexOf, which becomes 0, the first entry.
        FractionIndex = Math.Max(0, Array.IndexOf(OctaveBands.Fractions, fraction));
        FullView = fullView;
        Weighting = weighting;
        _shownVersion = -1;
        Refresh();
    }

    /// <summary>What is added to a band's dBFS level to show it: the weighting, the offset and the response correction.</summary>
    public float Adjustment(int band) => band < _adjust.Length ? _adjust[band] : 0;

    public void NextFraction()
    {
        // No rebuild is requested here: Update hands the new fraction to the engine, and the
        // snapshot's changed band version triggers it.
        FractionIndex = (FractionIndex + 1) % OctaveBands.Fractions.Length;
        Refresh();
    }

    public void ToggleView()
    {
        FullView = !FullView;
        Refresh();
    }

    public void NextWeighting()
    {
        Weighting = Weighting switch { BandWeighting.Z => BandWeighting.A, BandWeighting.A => BandWeighting.C, _ => BandWeighting.Z };
        // The weighting is part of the stored per-band adjustment and leaves the bands as they
        // are, so the rebuild has to be asked for.
        _shownVersion = -1;
        Refresh();
    }

    public void NextAveraging()
    {
        Averaging = (Averaging)(((int)Averaging + 1) % 3);
        Refresh();
    }

    public void NextRange()
    {
        // The cycle length follows the calibration: five steps with an offset, four without,
        // automatic included.
        RangeIndex = (RangeIndex + 1) % (Calibrated ? SplTops.Length : FsTops.Length);
        _autoTop = float.NaN;
        Refresh();
    }

    /// <summary>Keeps the current trace as the reference, or drops the one kept.</summary>
    public void ToggleFreeze()
    {
        if (chart is null)
        {
            return;
        }

        Frozen = !Frozen;
        if (Frozen)
        {
            // Copies the levels as displayed, adjustment included, so the reference matches the
            // bars on the same axis. A later change of weighting or calibration would make it
            // incomparable, and the rebuild clears it.
            Array.Copy(chart.Level, chart.Reference, chart.Count);
        }
        else
        {
            chart.Reference.AsSpan().Fill(float.NaN);
        }

        PlatformLog.Info(Frozen ? "Analyser: the trace is kept as the reference" : "Analyser: the reference is cleared");

        Refresh();
    }

    /// <summary>Starts the peaks and the Leq afresh.</summary>
    public void ResetPeaks()
    {
        _engine?.ResetPeaksAndAverages();
        PlatformLog.Info("Analyser: peaks and averages reset");
    }

    public void NextSignal()
    {
        if (generator is not null)
        {
            generator.Choose((TestSignal)(((int)generator.Signal + 1) % 4));
        }
    }

    protected override void Awake()
    {
        // Wire skips buttons that are not set. The generator is looked up at each click, not
        // captured here, so it may be assigned after Awake.
        Wire(fraction, NextFraction);
        Wire(view, ToggleView);
        Wire(weighting, NextWeighting);
        Wire(averaging, NextAveraging);
        Wire(range, NextRange);
        Wire(freeze, ToggleFreeze);
        Wire(reset, ResetPeaks);
        Wire(signal, NextSignal);
        Wire(play, () => generator?.Toggle());
        Wire(frequencyDown, () => generator?.StepFrequency(-1));
        Wire(frequencyUp, () => generator?.StepFrequency(1));
        Wire(levelDown, () => generator?.StepLevel(-3));
        Wire(levelUp, () => generator?.StepLevel(3));
    }

    protected override void OnEnable()
    {
        if (generator is not null)
        {
            generator.Changed += Refresh;
        }

        // Must come before Refresh and the next Update: it makes the shared target, stored
        // directly in the field below, take effect. A source that returns null leaves the present
        // target in place.
        _shownVersion = -1;
        if (targetSource?.Invoke() is { } shared)
        {
            _target = shared;
        }

        Refresh();
        PlatformLog.Info("Analyser: shown");
    }

    protected override void OnDisable()
    {
        if (generator is not null)
        {
            generator.Changed -= Refresh;
        }
    }

    /// <summary>
    /// The order matters: language and calibration are settled first, then the engine's buffers,
    /// then the bands, because ShowBands uses the calibration, the engine and the row array.
    /// Without an engine, chart or spectrogram, the keys and captions still work and the rest is
    /// skipped.
    /// </summary>
    protected override void Update()
    {
        Keys();
        if (!ReferenceEquals(_shownIn, Application.Language))
        {
            // A language switch while the analyser is shown words it again.
            _hoverBand = -2;
            Refresh();
        }

        var calibration = SplMeter.Instance?.Calibration ?? MicrophoneCalibration.None;
        // Compared by reference, so a calibration is noticed when another object takes its place,
        // not when the same object is altered. The field starts as null, so the first frame passes
        // through here too.
        if (!ReferenceEquals(calibration, _calibration))
        {
            _calibration = calibration;
            _shownVersion = -1;
            _autoTop = float.NaN;
            Refresh();
        }

        if (feed?.Engine is not { } engine || chart is null || spectrogram is null)
        {
            return;
        }

        // The buffers depend on this engine's row count and the column position belongs to its
        // history, so both start again. The -1 ensures that ShowBands fills the new row
        // adjustments before Columns uses them.
        if (!ReferenceEquals(engine, _engine))
        {
            _engine = engine;
            _shownVersion = -1;
            _nextColumn = 0;
            var rows = engine.SpectrogramBands.Length;
            _columns = new float[AnalyserEngine.Columns * rows];
            _column = new float[rows];
            _rowAdjust = new float[rows];
            spectrogram.Prepare(AnalyserEngine.Columns, rows, engine.SpectrogramBands[0].LowHz, engine.SpectrogramBands[^1].HighHz);
        }

        engine.Configure(Fraction, LowHz, HighHz);
        if (!engine.Read(_snapshot))
        {
            return;
        }

        if (_snapshot.BandsVersion != _shownVersion)
        {
            ShowBands();
        }

        var count = chart.Count;
        var top = float.MinValue;
        for (var b = 0; b < count; b++)
        {
            var live = _snapshot.Level(b, Averaging) + _adjust[b];
            var peak = _snapshot.Peak[b] + _adjust[b];
            chart.Level[b] = live;
            chart.Peak[b] = peak;
            // Peaks count as well as live levels, so the automatic range keeps a held peak in view
            // after the sound has faded.
            top = Math.Max(top, Math.Max(live, peak));
        }

        AlignTarget(count);
        SetRange(top);
        Columns(engine);
        Hover();
    }

    private void ShowBands()
    {
        var bands = _snapshot.Bands;
        // Comes first because it sizes the chart's arrays for these bands and fills the reference
        // and target with NaN; without a target they stay that way, as AlignTarget returns early.
        chart!.SetBands(bands, LowHz, HighHz);
        if (_adjust.Length < bands.Length)
        {
            _adjust = new float[bands.Length];
            _targetDb = new float[bands.Length];
        }

        var offset = Offset();
        for (var b = 0; b < bands.Length; b++)
        {
            var hz = bands[b].CentreHz;
            // The terms simply add in dB. With an offset of 120, a correction of -2 and A
            // weighting's -19.1 at 100 Hz, the sum is 98.9, so a band at -40 dBFS shows as 58.9.
            _adjust[b] = (float)(offset + (_calibration?.CorrectionDb(hz) ?? 0) + BandWeightings.GainDb(Weighting, hz));
            _targetDb[b] = _target is { } t ? (float)t.DbAt(hz) : float.NaN;
        }

        var rows = _engine!.SpectrogramBands;
        for (var r = 0; r < rows.Length; r++)
        {
            // Spectrogram rows get the offset and the correction but no weighting, so the
            // weighting button does not alter their levels.
            _rowAdjust[r] = (float)(offset + (_calibration?.CorrectionDb(rows[r].CentreHz) ?? 0));
        }

        // A reference of other bands means nothing on these.
        Frozen = false;
        _shownVersion = _snapshot.BandsVersion;
        _hoverBand = -2;
        Refresh();
    }

    private double Offset() => _calibration?.OffsetDb ?? 0;

    /// <summary>Places the target at the live trace's mean level over the target's reference band.</summary>
    private void AlignTarget(int count)
    {
        if (_target is not { } t)
        {
            return;
        }

        var (from, to) = t.ReferenceBand(LowHz, HighHz);
        double level = 0, shape = 0;
        var n = 0;
        for (var b = 0; b < count; b++)
        {
            var hz = _snapshot.Bands[b].CentreHz;
            // The 1 % margin keeps a band whose centre falls just outside the edge through
            // rounding: for 100 to 200 Hz, centres from about 99 to 202 count.
            if (hz >= from / 1.01 && hz <= to * 1.01 && float.IsFinite(_targetDb[b]))
            {
                level += chart!.Level[b];
                shape += _targetDb[b];
                n++;
            }
        }

        // The difference of the two means. Live levels 60 and 64 over target values 0 and 2 give
        // (124 - 2) / 2 = 61, so the target is drawn at 61 and 63. With no usable band the curve
        // stays at its own values.
        var shift = n > 0 ? (float)((level - shape) / n) : 0f;
        for (var b = 0; b < count; b++)
        {
            chart!.Target[b] = _targetDb[b] + shift;
        }
    }

    private void SetRange(float loudest)
    {
        float top;
        if (RangeIndex == 0)
        {
            // Automatic: 5 dB of room over the loudest band or peak, in 10 dB steps; it drops only 20 dB below.
            var wanted = (float)(Math.Ceiling((loudest + 5) / 10) * 10);
            // A loudest level of 83 wants a top of 90. That holds until the wanted top exceeds 90
            // or falls under 70, so the level must sink to 55, wanting 60, before the axis drops.
            // This stops it jumping with every beat.
            if (float.IsNaN(_autoTop) || wanted > _autoTop || wanted < _autoTop - 20)
            {
                // The floor keeps silence, or an empty band list with its float.MinValue, from
                // pulling the axis down without end.
                _autoTop = Math.Max(wanted, Calibrated ? 40 : -60);
            }

            top = _autoTop;
        }
        else
        {
            top = Calibrated ? SplTops[Math.Min(RangeIndex, SplTops.Length - 1)] : FsTops[Math.Min(RangeIndex, FsTops.Length - 1)];
        }

        chart!.Top = top;
        chart.Bottom = top - Span;
        spectrogram!.SetRange(top - Span, top);
    }

    private void Columns(AnalyserEngine engine)
    {
        var rows = _column.Length;
        // The buffer holds columns one after another, each as long as the row count, so row r of
        // column c is at c * rows + r. A frame with no new columns copies 0 and adds nothing.
        _nextColumn = engine.ReadColumns(_nextColumn, _columns, out var copied);
        for (var c = 0; c < copied; c++)
        {
            for (var r = 0; r < rows; r++)
            {
                _column[r] = _columns[c * rows + r] + _rowAdjust[r];
            }

            spectrogram!.Add(_column);
        }
    }

    private void Hover()
    {
        var rect = chart!.RectTransform;
        var band = -1;
        if (rect.ScreenToLocal(Input.PointerPosition, out var local) && rect.Rect.Contains(local))
        {
            var size = rect.Rect;
            // Turns the pointer's position into a share of the plot inside the margins. In a chart
            // 1000 wide, the plot is 874 wide, and 547 from the left edge gives (547 - 110) / 874
            // = 0.5.
            var x = (local.X - size.X - BandChart.LeftMargin) / Math.Max(1, size.Width - BandChart.LeftMargin - BandChart.RightMargin);
            band = x is >= 0 and <= 1 ? chart.BandAt(x) : -1;
        }

        chart.Hovered = band;
        if (readout is null)
        {
            return;
        }

        var tenths = band >= 0 ? (int)Math.Round(chart.Level[band] * 10) : 0;
        if (band == _hoverBand && tenths == _hoverTenths)
        {
            return;
        }

        // Written only when the band or its level to a tenth changes, not every frame.
        (_hoverBand, _hoverTenths) = (band, tenths);
        readout.Text = band < 0 ? LocalText.Get("analyser_pointer_hint") : LocalText.Format("analyser_readout",
            _snapshot.Bands[band].Name, Db(chart.Level[band]), UnitText(), Db(chart.Peak[band]));
    }

    private void Keys()
    {
        // Keys are ignored while the window lacks focus; with no Window component on this object
        // the pattern does not match and they work.
        if (GetComponent<Window>() is { Focus: false })
        {
            return;
        }

        if (Input.GetKeyDown(Key.Space))
        {
            generator?.Toggle();
        }

        if (Input.GetKeyDown(Key.F))
        {
            ToggleFreeze();
        }

        if (Input.GetKeyDown(Key.R))
        {
            ResetPeaks();
        }

        if (Input.GetKeyDown(Key.Left))
        {
            generator?.StepFrequency(-1);
        }

        if (Input.GetKeyDown(Key.Right))
        {
            generator?.StepFrequency(1);
        }

        if (Input.GetKeyDown(Key.Up))
        {
            generator?.StepLevel(3);
        }

        if (Input.GetKeyDown(Key.Down))
        {
            generator?.StepLevel(-3);
        }
    }

    /// <summary>Writes every caption from the current choices.</summary>
    private void Refresh()
    {
        _shownIn = Application.Language;
        Caption(fraction, LocalText.Format("analyser_octave", "1/" + Fraction.ToString(CultureInfo.InvariantCulture)));
        Caption(view, LocalText.Get(FullView ? "analyser_view_full" : "analyser_view_bass"));
        Caption(weighting, "dB(" + BandWeightings.Letter(Weighting) + ")");
        Caption(averaging, Averaging switch
        {
            Averaging.Fast => LocalText.Get("analyser_fast"),
            Averaging.Slow => LocalText.Get("analyser_slow"),
            _ => "Leq",
        });
        // Clamped the same way as in SetRange, so the caption names the range in use. Calibrated
        // index 2 reads 40 to 110.
        var tops = Calibrated ? SplTops : FsTops;
        Caption(range, RangeIndex == 0 ? LocalText.Get("analyser_range_auto")
            : LocalText.Format("analyser_range_fixed", Db(tops[Math.Min(RangeIndex, tops.Length - 1)] - Span), Db(tops[Math.Min(RangeIndex, tops.Length - 1)])));
        Caption(freeze, LocalText.Get(Frozen ? "analyser_unfreeze" : "analyser_freeze"));
        Caption(reset, LocalText.Get("analyser_reset"));
        if (unit is not null)
        {
            var span = FullView ? "10–20k" : "10–315";
            unit.Text = LocalText.Format(Calibrated ? "analyser_unit_spl" : "analyser_unit_dbfs", BandWeightings.Letter(Weighting), span);
        }

        if (spectrogramCaption is not null)
        {
            spectrogramCaption.Text = LocalText.Format("analyser_spectrogram", AnalyserEngine.Columns / AnalyserEngine.ColumnsPerSecond);
        }

        if (help is not null)
        {
            help.Text = LocalText.Get("analyser_help");
        }

        // With a band under the pointer its reading is left alone, since Hover would not restore
        // it until the band or level changed.
        if (readout is not null && _hoverBand < 0)
        {
            readout.Text = feed?.Engine is null ? LocalText.Get("analyser_waiting") : LocalText.Get("analyser_pointer_hint");
        }

        if (generator is not null)
        {
            Caption(signal, generator.Signal switch
            {
                TestSignal.PinkNoise => LocalText.Get("signal_pink"),
                TestSignal.PinkNoiseBass => LocalText.Get("signal_pink_bass"),
                TestSignal.Sine => LocalText.Format("signal_sine", generator.SineHz.ToString("0.#", CultureInfo.InvariantCulture)),
                _ => LocalText.Get("signal_sweep"),
            });
            Caption(play, LocalText.Get(generator.IsOn ? "signal_stop" : "signal_play"));
            if (frequencyDown is not null && frequencyUp is not null)
            {
                // The frequency buttons are enabled for the sine alone, the one signal captioned
                // with a frequency.
                frequencyDown.Interactable = frequencyUp.Interactable = generator.Signal == TestSignal.Sine;
            }

            if (level is not null)
            {
                level.Text = LocalText.Format("signal_level", Db((float)generator.LevelDb));
            }
        }
    }

    private string UnitText() => Calibrated ? "dB SPL" : "dBFS";

    /// <summary>
    /// The invariant culture keeps a decimal point in every language.
    /// </summary>
    private static string Db(float db) => db.ToString("0.0", CultureInfo.InvariantCulture);

    private static string Db(int db) => db.ToString(CultureInfo.InvariantCulture);

    private static void Caption(Button? button, string text)
    {
        // Inactive labels are included, so a hidden caption is already right when it is shown.
        if (button?.GetComponentInChildren<Label>(includeInactive: true) is { } label)
        {
            label.Text = text;
        }
    }

    private static void Wire(Button? button, Action action) => button?.OnClick.AddListener(action);
}
