/*
 * Checks the text options that choose and shape the simulated car: ParseCar reads them into a bass
 * level and a cabin, ParseBass gives the bass alone, and WithBass rewrites the bass inside a
 * choice. Both parsers take the text after the prefix, with its leading colon, and the whole
 * choice as second argument.
 */
using Thumpmeter.App;
using Thumpmeter.Platform.Audio;

namespace Thumpmeter.Tests.Cabin;

public class MicrophoneChoiceTests
{
    [Fact]
    public void The_simulated_cars_cabin_options_are_read_and_its_bass_alone_still_is()
    {
        Assert.Equal((0f, SimulatedCabin.None), MicrophoneChoices.ParseCar("", "simulated-car"));
        Assert.Equal(6f, MicrophoneChoices.ParseBass(":bass=6", "simulated-car:bass=6"));

        // Options may be parted by a colon or a comma, as between the cabin and the seat here.
        var (bass, cabin) = MicrophoneChoices.ParseCar(":bass=-3:cabin=70,seat=rear-left:invert=right:delay-right=1.2:delay-left=0.5:noise=-45", "x");
        Assert.Equal(-3f, bass);
        Assert.Equal(new SimulatedCabin
        {
            CornerHz = 70,
            Seat = CarSeat.RearLeft,
            RightInverted = true,
            RightDelayMs = 1.2,
            LeftDelayMs = 0.5,
            RoadNoiseDb = -45,
        }, cabin);
        // A bare cabin option, or another cabin setting alone, brings the default corner; only
        // without such options is there no cabin.
        Assert.Equal(SimulatedCabin.DefaultCornerHz, MicrophoneChoices.ParseCar(":cabin", "x").Cabin.CornerHz);
        Assert.Equal(SimulatedCabin.DefaultCornerHz, MicrophoneChoices.ParseCar(":seat=passenger", "x").Cabin.CornerHz);
        Assert.True(MicrophoneChoices.ParseCar(":invert=both", "x").Cabin is { LeftInverted: true, RightInverted: true });
        Assert.Equal((50, 6, 4), MicrophoneChoices.ParseCar(":eq=50/6/4", "x").Cabin.Equalizer);
    }

    /// <summary>
    /// The new bass takes the place of the first one, or goes to the front if there was none, and
    /// later ones are dropped. Commas become colons and the prefix is written in lower case.
    /// </summary>
    [Theory]
    [InlineData("simulated-car", 6, "simulated-car:bass=6")]
    [InlineData("simulated-car:bass=3", -12, "simulated-car:bass=-12")]
    [InlineData("simulated-car:cabin:seat=rear-left", 4, "simulated-car:bass=4:cabin:seat=rear-left")]
    [InlineData("simulated-car:cabin=70,bass=2,invert=left", 0, "simulated-car:cabin=70:bass=0:invert=left")]
    [InlineData("Simulated-Car:BASS=1:delay-left=0.5:noise=-45:eq=50/6/4", 2.5, "simulated-car:bass=2.5:delay-left=0.5:noise=-45:eq=50/6/4")]
    [InlineData("simulated-car:bass=1:seat=driver:bass=9", 7, "simulated-car:bass=7:seat=driver")]
    public void A_new_bass_keeps_the_cars_other_options(string choice, float db, string expected)
    {
        var changed = MicrophoneChoices.WithBass(choice, db);
        Assert.Equal(expected, changed);
        // Cut by length, which also fits a prefix typed in other letter case. Parsing both texts
        // then shows that the cabin is unchanged.
        var rest = changed[MicrophoneChoices.CarPrefix.Length..];
        Assert.Equal(MicrophoneChoices.ParseCar(choice[MicrophoneChoices.CarPrefix.Length..], choice).Cabin, MicrophoneChoices.ParseCar(rest, changed).Cabin);
        Assert.Equal(db, MicrophoneChoices.ParseBass(rest, changed));
    }

    /// <summary>
    /// Covers values that are no number or out of range, unknown names, a missing leading colon, an
    /// empty option and an equaliser with too few parts.
    /// </summary>
    [Theory]
    [InlineData(":bass=loud")]
    [InlineData("bass=6")]
    [InlineData(":cabin=5")]
    [InlineData(":seat=roof")]
    [InlineData(":invert=up")]
    [InlineData(":delay-right=-1")]
    [InlineData(":delay-left=90")]
    [InlineData(":noise=6")]
    [InlineData(":colour=red")]
    [InlineData(":")]
    [InlineData(":eq=50/6")]
    [InlineData(":eq=5/6/4")]
    public void A_malformed_option_is_refused_with_the_syntax(string rest)
    {
        var e = Assert.Throws<ArgumentException>(() => MicrophoneChoices.ParseCar(rest, "simulated-car" + rest));
        Assert.Contains("expected simulated-car or simulated-car:bass=DB", e.Message);
        Assert.Contains("invert=left|right", e.Message);
    }
}
