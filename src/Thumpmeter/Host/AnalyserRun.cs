/*
 * Drives the analyser window from inside the frame loop, for a run with nobody at the controls.
 * Start puts a persistent scene object in place whose Driver calls Step once a frame. Step calls
 * Open until that has found the panel and applied the setup, and from then on only watches the
 * clock. With ReportSeconds set, it resets the panel once, later writes the JSON line from Report
 * and asks the loop to quit. Without it, the analyser simply stays open and nothing here ends the
 * run.
 */
using System.Globalization;
using System.Text.Json;
using Thumpmeter.Analyser;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Timing;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Scenes;
using Thumpmeter.Views.Analyser;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Host;

/// <summary>
/// --open-analyser: once the start window is up, opens the analyser as its button does, sets the asked choices and
/// signal, and with a report resets the peaks and averages a quarter of the way (past the filters' settling
/// and the signal's fade-in), then prints the band levels as one JSON line and ends the run. Main thread.
/// </summary>
public sealed class AnalyserRun
{
    private readonly FrameLoop _loop;
    private readonly AnalyserSetup _setup;
    private readonly TextWriter _output;
    private AnalyserPanel? _panel;
    /// <summary>
    /// Open sets this together with _panel, and Step returns before any time comparison while
    /// _panel is null, so the NaN never counts as an elapsed time.
    /// </summary>
    private double _opened = double.NaN;
    private bool _reset;
    private bool _reported;

    private AnalyserRun(FrameLoop loop, AnalyserSetup setup, TextWriter output) => (_loop, _setup, _output) = (loop, setup, output);

    public static AnalyserRun Start(FrameLoop loop, AnalyserSetup setup, TextWriter output)
    {
        var run = new AnalyserRun(loop, setup, output);
        var driver = new SceneObject("AnalyserRun");
        // Open may have to wait through a scene load, so the driver has to outlive the scene it
        // was created in.
        driver.MarkPersistent();
        driver.AddComponent<Driver>(d => d.Owner = run);
        return run;
    }

    private void Step()
    {
        if (_panel is null)
        {
            Open();
            return;
        }

        var now = Time.RealtimeSinceStartupAsDouble;
        if (_setup.ReportSeconds is not { } seconds || _reported)
        {
            return;
        }

        // With ReportSeconds at 8, the reset comes 2 s after opening and the report at 8 s, so the
        // reported peaks cover about the last 6 s. The reset stands before the report check, so it
        // still comes first when one slow frame passes both times.
        if (!_reset && now - _opened >= seconds / 4)
        {
            _reset = true;
            _panel.ResetPeaks();
        }

        // A snapshot without bands has nothing to report, so the report waits, without limit, for
        // the first one that has some.
        if (now - _opened >= seconds && _panel.Snapshot.Bands.Length > 0)
        {
            // Keeps a further frame, should one run before the loop stops, from printing a second
            // line.
            _reported = true;
            _output.WriteLine(Report(_panel));
            _output.Flush();
            _loop.RequestQuit();
        }
    }

    private void Open()
    {
        // Any condition not met leaves _panel null, which makes Step try again in the next frame.
        if (_loop.Scenes.HasPendingLoad || SceneObject.FindFirst<WindowAgregator>() is not { } registry
            || registry.SearchWindowInPool(MainScene.StartWindowId) is not { SceneObject.ActiveInHierarchy: true } start)
        {
            return;
        }

        start.SceneObject.Transform.Find("AnalyserButton")?.SceneObject.GetComponent<Button>()?.Press();
        // If the panel is not in the pool after the press, the next frame repeats the whole
        // attempt, press included.
        if (registry.SearchWindowInPool(MainScene.AnalyserWindowId)?.SceneObject.GetComponent<AnalyserPanel>() is not { } panel)
        {
            return;
        }

        _panel = panel;
        _opened = Time.RealtimeSinceStartupAsDouble;
        if (_setup.Target is { } target)
        {
            panel.Target = Platform.Audio.Cabin.TargetCurve.BuiltIn(target.KneeHz, target.GainDb);
        }

        panel.Choose(_setup.Fraction, _setup.FullView, _setup.Weighting);
        if (panel.generator is { } generator && _setup.Signal is { } signal)
        {
            generator.Choose(signal);
            generator.SetFrequency(_setup.SineHz);
            if (_setup.LevelDb is { } level)
            {
                // StepLevel is given a difference: from -12 dB to an asked -20 dB the step is -8.
                generator.StepLevel(level - generator.LevelDb);
            }

            generator.Play();
        }

        PlatformLog.Info(FormattableString.Invariant($"--open-analyser: 1/{_setup.Fraction} octave, {(_setup.FullView ? "full" : "bass")} view, {_setup.Weighting} weighting, signal {_setup.Signal?.ToString() ?? "none"}"));
    }

    /// <summary>The levels as one JSON line: per band its name, midband and Fast, Slow, Leq and peak levels in the shown unit.</summary>
    private static string Report(AnalyserPanel panel)
    {
        using var stream = new MemoryStream();
        // The inner block disposes the writer, which flushes it; reading the stream before that
        // could miss the end of the JSON.
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteString("unit", panel.Calibrated ? "dB SPL" : "dBFS");
            json.WriteString("weighting", panel.Weighting.ToString());
            json.WriteNumber("fraction", panel.Fraction);
            json.WriteNumber("leqSeconds", Math.Round(panel.Snapshot.LeqSeconds, 2));
            json.WriteStartArray("bands");
            var snapshot = panel.Snapshot;
            for (var b = 0; b < snapshot.Bands.Length; b++)
            {
                // One offset per band applies to all four levels: a Fast level of -32.5 with an
                // adjustment of 110 is written as 77.5.
                var adjust = panel.Adjustment(b);
                json.WriteStartObject();
                json.WriteString("name", snapshot.Bands[b].Name);
                json.WriteNumber("hz", Math.Round(snapshot.Bands[b].CentreHz, 2));
                json.WriteNumber("fast", Round(snapshot.Fast[b] + adjust));
                json.WriteNumber("slow", Round(snapshot.Slow[b] + adjust));
                json.WriteNumber("leq", Round(snapshot.Leq[b] + adjust));
                json.WriteNumber("peak", Round(snapshot.Peak[b] + adjust));
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Infinities and NaN pass through Math.Round unchanged, and Utf8JsonWriter throws on them, so
    /// the levels must be finite.
    /// </summary>
    private static double Round(float db) => Math.Round(db, 2);

    private sealed class Driver : Component
    {
        public AnalyserRun? Owner;

        protected override void Update() => Owner?.Step();
    }
}
