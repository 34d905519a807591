using Thumpmeter.Levels;
using Thumpmeter.Localization;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Timing;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Views.Start;

/// <summary>
/// Names the microphone the test records and its calibration above the microphone meter ("Microphone: UMIK-1 ·
/// calibrated +113.3 dB", or "· not calibrated"), looked at again a few times a second: the device or its
/// calibration can change in the settings. Main thread.
/// </summary>
public sealed class MicrophoneCaption : Component
{
    public const float Interval = 0.5f;

    public Label? label;

    private double _nextLook;

    protected override void OnEnable() => _nextLook = 0;

    protected override void Update()
    {
        var now = Time.RealtimeSinceStartupAsDouble;
        if (label is null || now < _nextLook)
        {
            return;
        }

        _nextLook = now + Interval;
        var text = Compose(SplMeter.Instance?.Device ?? CalibrationStore.CurrentDevice, SplMeter.Instance?.Calibration.OffsetDb);
        if (label.Text != text)
        {
            label.Text = text;
        }
    }

    public static string Compose(string device, double? offsetDb) =>
        LocalText.Format("microphone_named", device.Length > 0 ? device : Localizator.GetString("settings_default_device"),
            offsetDb is { } o ? LocalText.Format("microphone_calibrated", (o >= 0 ? "+" : "") + LevelFormat.Figure(o)) : LocalText.Get("spl_uncalibrated_short"));
}
