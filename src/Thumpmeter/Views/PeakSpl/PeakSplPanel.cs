using System.Globalization;
using Thumpmeter.Localization;
using Thumpmeter.PeakSpl;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Input;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Views.Controls;

namespace Thumpmeter.Views.PeakSpl;

/// <summary>
/// The peak-SPL window's figures and controls: the settings with their steppers, the large live level, the held
/// maxima, the status line (countdown, result, refusal), the hearing warning and the best burps per frequency.
/// Space starts, Escape stops. Main thread.
/// </summary>
public sealed class PeakSplPanel : Component
{
    public PeakSplController? controller;
    public Label? hz;
    public Label? seconds;
    public Label? level;
    public Label? live;
    public Label? unit;
    public Label? held;
    public Label? status;
    public Label? board;
    public Button? start;
    public Button? stop;
    public SceneObject? warning;
    public Button[] settingButtons = [];

    /// <summary>Sets the frequency to the last cabin measurement's peak (disabled without one).</summary>
    public Button? cabinPeak;

    private double? _cabinPeakHz;

    private BurpPhase _shownPhase = (BurpPhase)(-1);
    private System.Globalization.CultureInfo? _shownIn;

    protected override void OnEnable()
    {
        if (controller is null)
        {
            return;
        }

        controller.Changed += Refresh;
        BurpBoard.Appended += RefreshBoard;
        _cabinPeakHz = CabinPeak.Last();
        cabinPeak?.OnClick.AddListener(UseCabinPeak);
        Refresh();
        RefreshBoard();
    }

    protected override void OnDisable()
    {
        if (controller is null)
        {
            return;
        }

        controller.Changed -= Refresh;
        BurpBoard.Appended -= RefreshBoard;
        cabinPeak?.OnClick.RemoveListener(UseCabinPeak);
    }

    private void UseCabinPeak()
    {
        if (_cabinPeakHz is { } hz)
        {
            controller?.SetHz(hz);
        }
    }

    protected override void Update()
    {
        if (controller is null)
        {
            return;
        }

        // A language switch while the window is open words it again.
        if (!ReferenceEquals(_shownIn, Platform.Core.Application.Language))
        {
            Refresh();
            RefreshBoard();
        }

        if (Input.GetKeyDown(Key.Escape))
        {
            controller.Stop("burp_stopped", "Escape");
        }
        else if (Input.GetKeyDown(Key.Space) && controller.Phase != BurpPhase.Warning)
        {
            if (controller.IsBusy)
            {
                controller.Stop("burp_stopped", "Space");
            }
            else
            {
                controller.Begin();
            }
        }

        // The live figure moves every frame; the rest follows the controller's changes.
        if (live is not null)
        {
            live.Text = controller.LiveLZF is { } lzf ? Db(lzf) : "–";
        }

        if (controller.Phase == BurpPhase.Countdown && status is not null)
        {
            status.Text = LocalText.Format("burp_countdown", controller.CountdownLeft);
        }
    }

    private void Refresh()
    {
        _shownIn = Platform.Core.Application.Language;
        if (controller is not { } c)
        {
            return;
        }

        if (hz is not null)
        {
            hz.Text = string.Create(CultureInfo.InvariantCulture, $"{c.Hz:0} Hz");
        }

        if (seconds is not null)
        {
            seconds.Text = string.Create(CultureInfo.InvariantCulture, $"{c.Seconds:0} s");
        }

        if (level is not null)
        {
            level.Text = string.Create(CultureInfo.InvariantCulture, $"{c.LevelDb:0} dBFS");
        }

        if (unit is not null)
        {
            unit.Text = LocalText.Format("burp_unit", c.Unit);
        }

        if (held is not null)
        {
            held.Text = c.Held is { } h ? LocalText.Format("burp_held", Db(h.LZFmax), Db(h.LCFmax), Db(h.LCpeak), c.Unit) : "";
            held.Color = c.Overload ? SceneUi.Warning : SceneUi.TextColor;
        }

        if (status is not null)
        {
            (status.Text, status.Color) = StatusOf(c);
        }

        foreach (var button in settingButtons)
        {
            button.Interactable = !c.IsBusy;
        }

        if (cabinPeak is not null)
        {
            cabinPeak.Interactable = !c.IsBusy && _cabinPeakHz is not null;
            if (cabinPeak.GetComponentInChildren<Label>(includeInactive: true) is { } caption)
            {
                caption.Text = _cabinPeakHz is { } peakHz
                    ? LocalText.Format("burp_cabin_peak", peakHz.ToString("0", CultureInfo.InvariantCulture))
                    : LocalText.Get("burp_cabin_peak_none");
            }
        }

        if (start is not null)
        {
            start.Interactable = !c.IsBusy && c.Phase != BurpPhase.Warning;
        }

        if (stop is not null)
        {
            stop.Interactable = c.IsBusy;
        }

        if (c.Phase != _shownPhase)
        {
            _shownPhase = c.Phase;
            warning?.SetActive(c.Phase == BurpPhase.Warning);
        }
    }

    private static (string, Platform.Rendering.Color) StatusOf(PeakSplController c) => c.Phase switch
    {
        BurpPhase.Countdown => (LocalText.Format("burp_countdown", c.CountdownLeft), SceneUi.Accent),
        BurpPhase.Running => (LocalText.Format("burp_running", c.Hz.ToString("0", CultureInfo.InvariantCulture)), SceneUi.Accent),
        BurpPhase.Refused => (LocalText.Get("burp_refused_overload"), SceneUi.Warning),
        BurpPhase.Stopped => (LocalText.Get(c.StopReason ?? "burp_stopped"), SceneUi.Warning),
        BurpPhase.Result when c.Last is { } last => (ResultText(last), SceneUi.Good),
        _ => (c.OffsetDb is null ? LocalText.Get("burp_uncalibrated") : LocalText.Get("burp_hint"), c.OffsetDb is null ? SceneUi.Warning : SceneUi.Muted),
    };

    /// <summary>"Peak 131.2 dB SPL at 50 Hz · Z weighting · calibrated (offset 120.0 dB)", or the dBFS caveat.</summary>
    public static string ResultText(BurpRecord last)
    {
        var calibration = last.OffsetDb is { } offset
            ? LocalText.Format("burp_calibrated", offset.ToString("0.0", CultureInfo.InvariantCulture))
            : LocalText.Get("burp_uncalibrated");
        return LocalText.Format("burp_result", $"{Db(last.LZFmax)} {last.Unit}", last.Hz.ToString("0", CultureInfo.InvariantCulture), BurpRecord.Weighting, calibration);
    }

    private void RefreshBoard()
    {
        if (board is null)
        {
            return;
        }

        var best = BurpBoard.BestPerFrequency(BurpBoard.ReadAll());
        board.Text = best.Count == 0
            ? LocalText.Get("burp_board_empty")
            : string.Join('\n', best.Take(5).Select(b => string.Create(CultureInfo.InvariantCulture,
                $"{b.Hz:0} Hz   {b.LZFmax:0.0} {b.Unit}   {b.Date.ToLocalTime():yyyy-MM-dd HH:mm}{(b.Note.Length > 0 ? "   " + b.Note : "")}")));
    }

    private static string Db(double value) => double.IsFinite(value) ? value.ToString("0.0", CultureInfo.InvariantCulture) : "–";
}
