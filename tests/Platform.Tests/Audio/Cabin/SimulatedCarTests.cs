using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Audio.Cabin;
using static Thumpmeter.Platform.Tests.Audio.Cabin.CabinSignals;

namespace Thumpmeter.Platform.Tests.Audio.Cabin;

/// <summary>The sweep measurement against the simulated car, whose response is designed and so known exactly.</summary>
public class SimulatedCarTests
{
    private static readonly LogSweep Sweep = new(Rate, 10, 500, 3);

    /// <summary>Plays sweeps on the given speakers (0 left, 1 right, 2 both) through the car; returns each sweep's response.</summary>
    private static CabinResponse[] Measure(SimulatedCarInput car, params int[] segments)
    {
        var sweep = Sweep.Samples();
        var stride = Sweep.Length + Sweep.SilenceLength;
        var frames = Sweep.SilenceLength + segments.Length * stride;
        var speakers = new float[frames * 2];
        for (var s = 0; s < segments.Length; s++)
        {
            var start = Sweep.SilenceLength + s * stride;
            for (var i = 0; i < sweep.Length; i++)
            {
                speakers[(start + i) * 2] = segments[s] is 0 or 2 ? sweep[i] : 0f;
                speakers[(start + i) * 2 + 1] = segments[s] is 1 or 2 ? sweep[i] : 0f;
            }
        }

        var microphone = new float[frames];
        for (var at = 0; at < frames; at += 512)
        {
            var n = Math.Min(512, frames - at);
            car.Produce(speakers.AsSpan(at * 2, n * 2), n, 2, Rate, microphone.AsSpan(at, n));
        }

        var analyzer = new CabinAnalyzer(Sweep);
        return [.. segments.Select((_, s) => analyzer.Analyze(microphone, Sweep.SilenceLength + s * stride))];
    }

    private static SimulatedCarInput Car(SimulatedCabin cabin) => new() { Cabin = cabin, NoiseDb = -200 };

    [Theory]
    [InlineData(CarSeat.Driver)]
    [InlineData(CarSeat.Passenger)]
    [InlineData(CarSeat.RearLeft)]
    [InlineData(CarSeat.RearRight)]
    public void Each_seat_measures_as_the_cabin_was_designed_within_half_a_dB(CarSeat seat)
    {
        var car = Car(new SimulatedCabin { CornerHz = 60, Seat = seat });
        var response = Measure(car, 2)[0];
        var binHz = response.Spectrum.BinHz;
        // The designed car, smoothed the same way, at the level the sweep was played.
        var designed = FineSpectrum.Of(hz => car.DesignedResponse(hz, Rate), binHz, 420);
        foreach (var point in response.Points(OctaveSmoothing.Twelfth).Where(p => p.Hz is >= 20 and <= 200))
        {
            var expected = 10 * Math.Log10(designed.Band(point.Hz, OctaveSmoothing.Twelfth).Power) + response.LevelDb;
            Assert.True(Math.Abs(point.Db - expected) <= 0.5, $"{seat} {point.Hz:0.0} Hz: measured {point.Db:0.00}, designed {expected:0.00}");
        }

        // The seat's modes are there: a peak and a dip where the seat has them.
        var (peak, dip) = (SimulatedCabin.Modes(seat)[0], SimulatedCabin.Modes(seat)[1]);
        var flat = response.At(150, OctaveSmoothing.None).Db;
        Assert.True(response.At(dip.Hz, OctaveSmoothing.None).Db < flat - 3);
        Assert.True(response.At(peak.Hz, OctaveSmoothing.None).Db > response.At(peak.Hz * 1.4, OctaveSmoothing.None).Db + 2);
    }

    [Fact]
    public void Three_seats_average_as_the_power_mean_of_the_designed_seats_with_their_spread()
    {
        var seats = new[] { CarSeat.Driver, CarSeat.Passenger, CarSeat.RearLeft };
        var cars = seats.Select(s => Car(new SimulatedCabin { CornerHz = 60, Seat = s })).ToArray();
        var measured = cars.Select(c => Measure(c, 2)[0].Points(OctaveSmoothing.Twelfth)).ToArray();
        var average = SeatAverage.Of(measured);
        Assert.Equal(CabinResponse.Frequencies.Count, average.Count);
        var level = Sweep.LevelDb - 10 * Math.Log10(2);
        foreach (var point in average.Where(p => p.Hz is >= 20 and <= 200))
        {
            var designed = cars.Select(c => c.DesignedResponseDb(point.Hz, Rate) + level).ToArray();
            var mean = 10 * Math.Log10(designed.Average(db => Math.Pow(10, db / 10)));
            // Smoothing over a twelfth of an octave moves a narrow mode by up to a dB; the seats' own curves are checked above.
            Assert.True(Math.Abs(point.Db - mean) <= 1.0, $"{point.Hz:0.0} Hz: average {point.Db:0.00}, designed {mean:0.00}");
            Assert.True(Math.Abs(point.SpreadDb - (designed.Max() - designed.Min())) <= 1.5, $"{point.Hz:0.0} Hz: spread {point.SpreadDb:0.00}");
        }

        // Where the seats differ most (the rear's mode against the front's dip) the spread is wide; above the modes narrow.
        Assert.True(average.First(p => p.Hz >= 72).SpreadDb > 6);
        Assert.True(average.Last(p => p.Hz <= 200).SpreadDb < 1.5);
    }

    public static TheoryData<string?, double, double, bool> ChannelCases => new()
    {
        // inverted channel, left extra delay, right extra delay, whether the right is inverted against the left
        { null, 0, 1.2, false },
        { "right", 0, 1.2, true },
        { "right", 0, 0, true },
        { "left", 0, 0, true },
        { "both", 0, 0, false },
        { null, 2.5, 0, false },
        { "right", 3.0, 0.4, true },
        { null, 0, 0, false },
        { "left", 0.7, 0, true },
    };

    [Theory]
    [MemberData(nameof(ChannelCases))]
    public void Polarity_and_delay_are_found_from_the_left_right_and_both_sweeps(string? inverted, double leftMs, double rightMs, bool rightInverted)
    {
        var car = Car(new SimulatedCabin
        {
            CornerHz = 60,
            LeftDelayMs = leftMs,
            RightDelayMs = rightMs,
            LeftInverted = inverted is "left" or "both",
            RightInverted = inverted is "right" or "both",
        });
        var responses = Measure(car, 0, 1, 2);
        var check = ChannelCheck.Of(responses[0], responses[1], responses[2]);

        Assert.Equal(rightInverted, check.RightInverted);
        Assert.InRange(check.RightMinusLeftMs, rightMs - leftMs - 0.1, rightMs - leftMs + 0.1);
        // Opposite polarities cancel in the bass when the two arrive close together; the same polarity adds.
        if (rightInverted && Math.Abs(rightMs - leftMs) < 1)
        {
            Assert.True(check.Cancels, check.Summary());
            Assert.Contains("cancel", check.Summary());
        }
        else if (!rightInverted && Math.Abs(rightMs - leftMs) < 1)
        {
            Assert.False(check.Cancels, check.Summary());
            Assert.Contains("add", check.Summary());
        }
    }

    [Theory]
    [InlineData(20)]
    [InlineData(5)]
    public void Road_noise_shows_in_the_signal_to_noise_ratio_where_it_rumbles_and_is_flagged_when_it_nears_the_sweep(double underSweepDb)
    {
        // The sweep reaches the microphone at about −27 dBFS of RMS through the flat car; the rumble lies under it.
        var car = Car(new SimulatedCabin { RoadNoiseDb = Sweep.LevelDb - 3 + SimulatedCarInput.ReferenceAttenuationDb - underSweepDb });
        var points = Measure(car, 2)[0].Points(OctaveSmoothing.Twelfth);
        var rumble = points.Where(p => p.Hz is >= 15 and <= 40).ToList();
        var clear = points.Where(p => p.Hz is >= 150 and <= 300).ToList();
        var detail = string.Join(", ", points.Where((_, i) => i % 6 == 0).Select(p => $"{p.Hz:0}:{p.SnrDb:0}"));

        // The deconvolution gains the sweep's time-bandwidth over the noise: 20 dB under the sweep leaves about
        // 20 dB of margin in the rumble's band, which is not flagged; 5 dB under is.
        Assert.True(rumble.Average(p => p.SnrDb) < clear.Average(p => p.SnrDb) - 10, detail);
        Assert.Equal(underSweepDb < 10, rumble.Any(p => p.IsLowSnr));
        Assert.DoesNotContain(clear, p => p.IsLowSnr);
    }

    [Fact]
    public void A_quiet_car_is_clear_of_the_noise_everywhere()
    {
        var quiet = Measure(new SimulatedCarInput { Cabin = new SimulatedCabin { CornerHz = 60 } }, 2)[0].Points(OctaveSmoothing.Twelfth);
        Assert.DoesNotContain(quiet, p => p.Hz >= 12 && p.IsLowSnr);
    }
}
