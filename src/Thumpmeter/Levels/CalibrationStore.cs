using System.Text;
using System.Text.Json;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Audio.Levels;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;

namespace Thumpmeter.Levels;

/// <summary>
/// The calibration of each microphone, kept by device name in the preferences under
/// <see cref="PreferenceKey"/> (one JSON object, merged under the preferences' lock at each save, so two programs
/// calibrating different microphones keep both). A stored value that cannot be read counts as no calibrations,
/// with a warning in the log, and is kept under <see cref="DamagedKey"/> (then "-2", …) before anything is
/// written over it. A calibration given on the command line overrides the stored one for the run. Main thread.
/// </summary>
public static class CalibrationStore
{
    public const string PreferenceKey = "MIC_CALIBRATION";
    public const string DamagedKey = "MIC_CALIBRATION.damaged";

    /// <summary>Raised after a calibration was saved or cleared.</summary>
    public static event Action? Changed;

    /// <summary>--calibration-offset / --calibration-file: the calibration of this run's microphone, whatever it is; not stored.</summary>
    public static MicrophoneCalibration? RunOverride { get; set; }

    /// <summary>The device name calibrations are kept under: the microphone input's name ("Simulated car" whatever its bass).</summary>
    public static string CurrentDevice => AudioSystem.Current?.Microphone.Input.Name ?? "";

    /// <summary>The calibration of <paramref name="device"/>: the run's override, the stored one, or none.</summary>
    public static MicrophoneCalibration For(string device)
    {
        if (RunOverride is { } run)
        {
            return run;
        }

        return ReadAll(Preferences.Store, out _).TryGetValue(device, out var stored) ? stored : MicrophoneCalibration.None;
    }

    /// <summary>Stores <paramref name="calibration"/> for <paramref name="device"/> (none clears it); false when the preferences could not be written.</summary>
    public static bool Save(string device, MicrophoneCalibration calibration)
    {
        var store = Preferences.Store;
        string? damaged = null;
        var saved = store.SaveMerged(PreferenceKey, stored =>
        {
            var all = new Dictionary<string, MicrophoneCalibration>(StringComparer.Ordinal);
            if (stored is not null)
            {
                try
                {
                    all = Parse(stored);
                }
                catch (FormatException)
                {
                    damaged = stored;
                }
            }

            if (calibration.HasOffset || calibration.Response is not null)
            {
                all[device] = calibration with { Changed = calibration.Changed ?? DateTimeOffset.UtcNow };
            }
            else
            {
                all.Remove(device);
            }

            return ToJson(all);
        });
        if (damaged is not null)
        {
            KeepDamaged(store, damaged);
        }

        PlatformLog.Info(saved
            ? $"Calibration of '{device}' saved: {Describe(calibration)}"
            : $"Calibration of '{device}' could not be saved; it holds for this run");
        Changed?.Invoke();
        return saved;
    }

    /// <summary>The stored calibrations by device; none (with a warning, and the text kept aside) when the value cannot be read.</summary>
    public static Dictionary<string, MicrophoneCalibration> ReadAll(PreferenceStore store, out string? problem)
    {
        problem = null;
        if (store.GetValueText(PreferenceKey) is not { } text)
        {
            return new Dictionary<string, MicrophoneCalibration>(StringComparer.Ordinal);
        }

        try
        {
            return Parse(text);
        }
        catch (FormatException e)
        {
            problem = e.Message;
            if (KeepDamaged(store, text))
            {
                PlatformLog.Warning($"The stored microphone calibrations cannot be read ({e.Message}); they are kept under '{DamagedKey}' and the microphones count as not calibrated");
            }

            return new Dictionary<string, MicrophoneCalibration>(StringComparer.Ordinal);
        }
    }

    /// <summary>One line for the log and the settings.</summary>
    public static string Describe(MicrophoneCalibration c) =>
        c.OffsetDb is { } o
            ? FormattableString.Invariant($"offset {o:0.0} dB ({c.OffsetSource})") + (c.ResponseFile is { } f ? $", response '{f}'" : "")
            : c.ResponseFile is { } file ? $"no offset, response '{file}'" : "none";

    /// <summary>Keeps a damaged value under the first free damaged key; false when the same text is kept already.</summary>
    private static bool KeepDamaged(PreferenceStore store, string text)
    {
        var key = DamagedKey;
        for (var n = 2; store.HasKey(key); n++)
        {
            if (store.GetValueText(key) == text)
            {
                return false;
            }

            key = $"{DamagedKey}-{n}";
        }

        store.SetString(key, text);
        store.Save();
        return true;
    }

    public static string ToJson(IReadOnlyDictionary<string, MicrophoneCalibration> all)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("format", 1);
            json.WriteStartObject("microphones");
            foreach (var (device, c) in all.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                json.WriteStartObject(device);
                if (c.OffsetDb is { } offset)
                {
                    json.WriteNumber("offset", Math.Round(offset, 3));
                }

                json.WriteString("source", c.OffsetSource.ToString());
                if (c.CalibratorDb is { } reference)
                {
                    json.WriteNumber("calibrator", reference);
                }

                if (c.Changed is { } changed)
                {
                    json.WriteString("changed", changed.ToString("O"));
                }

                if (c.Response is { } response)
                {
                    json.WriteString("responseFile", c.ResponseFile ?? "");
                    json.WriteStartArray("response");
                    foreach (var (hz, db) in response.Points)
                    {
                        json.WriteStartArray();
                        json.WriteNumberValue(hz);
                        json.WriteNumberValue(db);
                        json.WriteEndArray();
                    }

                    json.WriteEndArray();
                }

                json.WriteEndObject();
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Reads <see cref="ToJson"/>'s text; throws <see cref="FormatException"/> with the reason when it cannot.</summary>
    public static Dictionary<string, MicrophoneCalibration> Parse(string text)
    {
        var all = new Dictionary<string, MicrophoneCalibration>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            var microphones = document.RootElement.GetProperty("microphones");
            foreach (var entry in microphones.EnumerateObject())
            {
                var e = entry.Value;
                double? offset = e.TryGetProperty("offset", out var o) ? o.GetDouble() : null;
                if (offset is { } value && MicrophoneCalibration.CheckOffset(value) is { } bad)
                {
                    throw new FormatException($"'{entry.Name}': {bad}");
                }

                var source = e.TryGetProperty("source", out var s) && Enum.TryParse<CalibrationSource>(s.GetString(), out var parsed) ? parsed : CalibrationSource.None;
                ResponseCorrection? response = null;
                if (e.TryGetProperty("response", out var r))
                {
                    response = new ResponseCorrection([.. r.EnumerateArray().Select(p => (p[0].GetDouble(), p[1].GetDouble()))]);
                }

                all[entry.Name] = new MicrophoneCalibration
                {
                    OffsetDb = offset,
                    OffsetSource = offset is null ? CalibrationSource.None : source,
                    CalibratorDb = e.TryGetProperty("calibrator", out var c) ? c.GetDouble() : null,
                    Changed = e.TryGetProperty("changed", out var d) && DateTimeOffset.TryParse(d.GetString(), out var when) ? when : null,
                    Response = response,
                    ResponseFile = response is null ? null : e.TryGetProperty("responseFile", out var f) ? f.GetString() : null,
                };
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or ArgumentException or IndexOutOfRangeException)
        {
            throw new FormatException(e.Message, e);
        }

        return all;
    }

    /// <summary>No listeners and no calibration for the run (tests).</summary>
    internal static void Reset()
    {
        Changed = null;
        RunOverride = null;
    }
}
