using Thumpmeter.Analyser;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Scenes;
using Thumpmeter.Views.Analyser;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Bench;

/// <summary>
/// The analyser window's cost on the main thread: headless frames of the program's scene with a microphone that
/// hears a sum of tones, with the analyser open at 1/12 octave over the whole band (134 bands) and its
/// spectrogram (the most it draws), then the same window with the chart, the spectrogram and the panel's readings
/// off (the floor). "analyser-frame" is the main thread's CPU per frame with the analyser, "analyser-frame-floor"
/// the same window without it, "analyser-frame-cost" the
/// difference (goal under 1 ms); "analyser-frame-alloc" the bytes the main thread allocates per frame with the
/// analyser shown (goal 0). The analysis itself runs on its own thread and is not counted.
/// </summary>
public sealed class AnalyserSuite : IBenchSuite
{
    private const int Warm = 300;
    private const int Measured = 1_200;

    public string Name => "analyser";

    public void Run()
    {
        using var host = new HeadlessHost(BuildList.ScenesWithoutTutorial);
        host.Audio.Microphone.Input = new SignalInput(t => (float)(0.05 * (Math.Sin(2 * Math.PI * 50 * t) + Math.Sin(2 * Math.PI * 440 * t) + Math.Sin(2 * Math.PI * 3000 * t))), "Tones");
        host.LoadScene(BuildList.MainIndex);
        host.Step(3);
        var registry = SceneObject.FindFirst<WindowAgregator>()!;
        host.Step(Warm);
        var (startMs, startBytes) = Measure(host);

        var start = registry.SearchWindowInPool(MainScene.StartWindowId)!.SceneObject;
        start.Transform.Find("AnalyserButton")!.SceneObject.GetComponent<Button>()!.Press();
        host.Step();
        var panel = registry.SearchWindowInPool(MainScene.AnalyserWindowId)!.SceneObject.GetComponent<AnalyserPanel>()!;
        panel.Choose(12, fullView: true, BandWeighting.A);
        host.Step(Warm);
        var bands = panel.chart!.Count;
        var (frame, bytes) = Measure(host);
        var commands = host.Renderer.List.Count;

        // The floor: the same window without the analyser's chart, spectrogram and readings.
        panel.chart.SceneObject.SetActive(false);
        panel.spectrogram!.SceneObject.SetActive(false);
        panel.Enabled = false;
        host.Step(Warm);
        var (floor, floorBytes) = Measure(host);
        panel.Enabled = true;
        Console.WriteLine($"analyser: the start window {startMs:0.000} ms and {startBytes:0} bytes per frame; the analyser window without the analyser {floorBytes:0} bytes");
        Console.WriteLine($"analyser: {bands} bands, {panel.spectrogram!.Written} spectrogram columns, {commands} commands per frame");
        Figures.Add("analyser-frame", frame, "ms");
        Figures.Add("analyser-frame-floor", floor, "ms");
        Figures.Add("analyser-frame-cost", frame - floor, "ms");
        Figures.Add("analyser-frame-alloc", bytes, "bytes-per-frame");
        Figures.Add("analyser-frame-floor-alloc", floorBytes, "bytes-per-frame");
    }

    /// <summary>The main thread's CPU and allocation per frame over the measured frames (each 1/60 s of virtual time).</summary>
    private static (double Ms, double Bytes) Measure(HeadlessHost host)
    {
        GC.Collect();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var cpu = ThreadCpu.Milliseconds();
        for (var i = 0; i < Measured; i++)
        {
            host.Step(1f / 60);
        }

        return ((ThreadCpu.Milliseconds() - cpu) / Measured, (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)Measured);
    }
}
