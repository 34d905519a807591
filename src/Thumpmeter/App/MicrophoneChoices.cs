using System.Globalization;
using Thumpmeter.Platform.Audio;

namespace Thumpmeter.App;

/// <summary>
/// How a microphone choice is written (--mic and the settings window alike), kept below the host so that the
/// windows can offer and read choices without depending on the program's entry.
/// </summary>
public static class MicrophoneChoices
{
    public const string CarPrefix = "simulated-car";
    public const string FilePrefix = "file:";

    private const string CarSyntax = "expected simulated-car or simulated-car:bass=DB (a number of dB, e.g. bass=6), "
        + "with the cabin's options after colons: cabin[=HZ], seat=driver|passenger|rear-left|rear-right, "
        + "invert=left|right, delay-left=MS, delay-right=MS, noise=DBFS, eq=HZ/DB/Q";

    /// <summary>The bass gain of a simulated-car choice's rest (":bass=DB" or nothing); throws <see cref="ArgumentException"/> when malformed.</summary>
    public static float ParseBass(string rest, string choice) => ParseCar(rest, choice).BassDb;

    /// <summary>
    /// A simulated-car choice's rest (":key=value" options, or nothing): the bass gain and the cabin; throws
    /// <see cref="ArgumentException"/> when malformed.
    /// </summary>
    public static (float BassDb, SimulatedCabin Cabin) ParseCar(string rest, string choice)
    {
        var bass = 0f;
        var cabin = SimulatedCabin.None;
        if (rest.Length == 0)
        {
            return (bass, cabin);
        }

        if (rest[0] != ':')
        {
            throw Refused(choice);
        }

        foreach (var option in rest[1..].Split([':', ','], StringSplitOptions.TrimEntries))
        {
            var equals = option.IndexOf('=');
            var key = (equals < 0 ? option : option[..equals]).ToLowerInvariant();
            var value = equals < 0 ? null : option[(equals + 1)..];
            switch (key)
            {
                case "bass" when Number(value, double.MinValue, double.MaxValue) is { } db:
                    bass = (float)db;
                    break;
                case "cabin" when value is null:
                    cabin = cabin with { CornerHz = SimulatedCabin.DefaultCornerHz };
                    break;
                case "cabin" when Number(value, 20, 200) is { } corner:
                    cabin = cabin with { CornerHz = corner };
                    break;
                case "seat" when Seat(value) is { } seat:
                    cabin = cabin with { Seat = seat, CornerHz = cabin.CornerHz ?? SimulatedCabin.DefaultCornerHz };
                    break;
                case "invert" when value?.ToLowerInvariant() is "left" or "right" or "both" or "none":
                    var side = value.ToLowerInvariant();
                    cabin = cabin with { LeftInverted = side is "left" or "both", RightInverted = side is "right" or "both" };
                    break;
                case "delay-left" when Number(value, 0, 50) is { } ms:
                    cabin = cabin with { LeftDelayMs = ms };
                    break;
                case "delay-right" when Number(value, 0, 50) is { } ms:
                    cabin = cabin with { RightDelayMs = ms };
                    break;
                case "eq" when Equalizer(value) is { } eq:
                    cabin = cabin with { Equalizer = eq };
                    break;
                case "noise" when Number(value, -150, 0) is { } level:
                    cabin = cabin with { RoadNoiseDb = level };
                    break;
                default:
                    throw Refused(choice);
            }
        }

        return (bass, cabin);
    }

    /// <summary>
    /// <paramref name="choice"/> (a simulated-car choice) with its bass set to <paramref name="db"/>: the bass option
    /// is replaced where it stands, or put first, and every other option is kept as written.
    /// </summary>
    public static string WithBass(string choice, float db)
    {
        var bass = string.Create(CultureInfo.InvariantCulture, $"bass={db:0.##}");
        var rest = choice.Length > CarPrefix.Length && choice[CarPrefix.Length] == ':' ? choice[(CarPrefix.Length + 1)..] : "";
        var options = rest.Split([':', ','], StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).ToList();
        var at = options.FindIndex(IsBass);
        options.RemoveAll(IsBass);
        options.Insert(at < 0 ? 0 : at, bass);
        return CarPrefix + ":" + string.Join(':', options);

        static bool IsBass(string option) => option.StartsWith("bass=", StringComparison.OrdinalIgnoreCase) || option.Equals("bass", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Puts a simulated-car choice's settings on <paramref name="car"/>; its recordings go on.</summary>
    public static void ApplyCar(SimulatedCarInput car, string rest, string choice)
    {
        var (bass, cabin) = ParseCar(rest, choice);
        car.BassGainDb = bass;
        car.Cabin = cabin;
    }

    private static ArgumentException Refused(string choice) => new($"--mic {choice}: {CarSyntax}");

    private static double? Number(string? text, double min, double max) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && v >= min && v <= max ? v : null;

    /// <summary>HZ/DB/Q of a peaking band: 10 to 1000 Hz, ±24 dB, Q 0.1 to 20.</summary>
    private static (double Hz, double Db, double Q)? Equalizer(string? text) =>
        text?.Split('/') is [var hz, var db, var q] && Number(hz, 10, 1000) is { } f && Number(db, -24, 24) is { } g && Number(q, 0.1, 20) is { } quality
            ? (f, g, quality) : null;

    private static CarSeat? Seat(string? text) => text?.ToLowerInvariant() switch
    {
        "driver" => CarSeat.Driver,
        "passenger" => CarSeat.Passenger,
        "rear-left" => CarSeat.RearLeft,
        "rear-right" => CarSeat.RearRight,
        _ => null,
    };
}
