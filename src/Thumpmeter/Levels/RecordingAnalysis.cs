using System.Text;
using System.Text.Json;
using Thumpmeter.Platform.Audio.Levels;

namespace Thumpmeter.Levels;

/// <summary>
/// A recording measured as the live meter measures the microphone: its channels mixed to one (as the microphone's
/// are), the sound level meter run over it in seconds, the one-third-octave bands 10 Hz–20 kHz beside. The result
/// is one JSON object whose names scripts rely on (see <see cref="ToJson"/>). Levels are dBFS, or dB SPL with a
/// calibration's offset; a calibration's response correction applies to the bands and the bass band (each band at its centre).
/// </summary>
public sealed class RecordingAnalysis
{
    /// <summary>The names of the figures of "overall" and of each "perSecond" entry, in their order.</summary>
    public static readonly IReadOnlyList<string> FigureNames =
    [
        "LAeq", "LCeq", "LZeq", "LAFmax", "LCFmax", "LZFmax", "LASmax", "LCSmax", "LZSmax", "LAFmin", "LCFmin", "LZFmin",
        "LCpeak", "LZpeak", "bassZeq", "bassCeq", "bassZFmax", "bassCFmax",
    ];

    private RecordingAnalysis(string file, int rate, double seconds, MeterReading overall, IReadOnlyList<MeterReading> perSecond, IReadOnlyList<(double Hz, double Zeq, double ZFmax)> bands, MicrophoneCalibration calibration, FrequencyWeighting weighting)
    {
        (File, SampleRate, Seconds, Overall, PerSecond, Bands, Calibration, Weighting) = (file, rate, seconds, overall, perSecond, bands, calibration, weighting);
    }

    public string File { get; }

    public int SampleRate { get; }

    public double Seconds { get; }

    /// <summary>The whole recording (dBFS).</summary>
    public MeterReading Overall { get; }

    /// <summary>Each second (dBFS); the last entry is the rest when the length is not whole seconds.</summary>
    public IReadOnlyList<MeterReading> PerSecond { get; }

    /// <summary>Each band's nominal centre, Leq and Fast maximum (dBFS, the response correction applied).</summary>
    public IReadOnlyList<(double Hz, double Zeq, double ZFmax)> Bands { get; }

    public MicrophoneCalibration Calibration { get; }

    /// <summary>The weighting whose Leq decides under-range.</summary>
    public FrequencyWeighting Weighting { get; }

    public bool Overload => Overall.Overload;

    /// <summary>The recording's Leq in <see cref="Weighting"/> lies below the meter's linear range.</summary>
    public bool UnderRange => Overall[Weighting].UnderRange;

    /// <summary>Measures <paramref name="interleaved"/> (<paramref name="channels"/> channels at <paramref name="rate"/>).</summary>
    public static RecordingAnalysis Measure(string file, ReadOnlySpan<float> interleaved, int channels, int rate, MicrophoneCalibration calibration, FrequencyWeighting weighting)
    {
        var meter = new SoundLevelMeter(rate);
        meter.SetBandCorrection(calibration.Response is null ? null : calibration.CorrectionDb);
        var frames = interleaved.Length / Math.Max(1, channels);
        var mono = new float[Math.Min(frames, rate)];
        var seconds = new List<MeterReading>();
        for (var start = 0; start < frames; start += mono.Length)
        {
            var count = Math.Min(mono.Length, frames - start);
            for (var n = 0; n < count; n++)
            {
                var sum = 0f;
                for (var c = 0; c < channels; c++)
                {
                    sum += interleaved[(start + n) * channels + c];
                }

                mono[n] = sum / channels;
            }

            meter.Process(mono.AsSpan(0, count));
            seconds.Add(meter.TakeInterval());
        }

        var bands = new List<(double, double, double)>();
        for (var b = 0; b < meter.Bands.Count; b++)
        {
            bands.Add((meter.Bands.NominalHz(b), meter.Bands.Leq(b), meter.Bands.FastMax(b)));
        }

        return new RecordingAnalysis(file, rate, frames / (double)rate, meter.Total, seconds, bands, calibration, weighting);
    }

    /// <summary>
    /// {"file", "sampleRate", "seconds", "unit": "dBFS"|"dB SPL", "weighting", "overload", "underRange",
    /// "overall": {the figures}, "perSecond": [{the figures} …], "bands": [{"hz", "Zeq", "ZFmax"} …]}; levels to
    /// 0.01 dB, a Fast minimum that no settled reading gave is null.
    /// </summary>
    public string ToJson(bool indented = false)
    {
        var offset = Calibration.OffsetDb ?? 0;
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented }))
        {
            json.WriteStartObject();
            json.WriteString("file", File);
            json.WriteNumber("sampleRate", SampleRate);
            json.WriteNumber("seconds", Math.Round(Seconds, 3));
            json.WriteString("unit", TestLevels.UnitOf(Calibration.HasOffset));
            json.WriteString("weighting", Weightings.Letter(Weighting));
            json.WriteBoolean("overload", Overload);
            json.WriteBoolean("underRange", UnderRange);
            json.WritePropertyName("overall");
            WriteFigures(json, Overall.Shifted(offset));
            json.WriteStartArray("perSecond");
            foreach (var second in PerSecond)
            {
                WriteFigures(json, second.Shifted(offset));
            }

            json.WriteEndArray();
            json.WriteStartArray("bands");
            foreach (var (hz, zeq, zfmax) in Bands)
            {
                json.WriteStartObject();
                json.WriteNumber("hz", hz);
                Number(json, "Zeq", zeq + offset);
                Number(json, "ZFmax", zfmax + offset);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteFigures(Utf8JsonWriter json, MeterReading r)
    {
        json.WriteStartObject();
        Number(json, "LAeq", r.A.Leq);
        Number(json, "LCeq", r.C.Leq);
        Number(json, "LZeq", r.Z.Leq);
        Number(json, "LAFmax", r.A.FastMax);
        Number(json, "LCFmax", r.C.FastMax);
        Number(json, "LZFmax", r.Z.FastMax);
        Number(json, "LASmax", r.A.SlowMax);
        Number(json, "LCSmax", r.C.SlowMax);
        Number(json, "LZSmax", r.Z.SlowMax);
        Number(json, "LAFmin", r.A.FastMin);
        Number(json, "LCFmin", r.C.FastMin);
        Number(json, "LZFmin", r.Z.FastMin);
        Number(json, "LCpeak", r.C.Peak);
        Number(json, "LZpeak", r.Z.Peak);
        Number(json, "bassZeq", r.BassZeq);
        Number(json, "bassCeq", r.BassCeq);
        Number(json, "bassZFmax", r.BassZFastMax);
        Number(json, "bassCFmax", r.BassCFastMax);
        json.WriteEndObject();
    }

    private static void Number(Utf8JsonWriter json, string name, double value)
    {
        if (double.IsFinite(value))
        {
            json.WriteNumber(name, Math.Round(value, 2));
        }
        else
        {
            json.WriteNull(name);
        }
    }
}
