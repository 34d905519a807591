namespace Thumpmeter.Platform.Audio;

/// <summary>
/// The acoustic part of the simulated car: the cabin's bass gain (a rise of 12 dB per octave below
/// <see cref="CornerHz"/>, levelling off at <see cref="MaxGainDb"/>) and two modes per seat, a peak and a dip;
/// per-channel extra delays and inversions; road-noise rumble. Immutable: a change publishes a new one.
/// </summary>
public sealed record SimulatedCabin
{
    public const double DefaultCornerHz = 60, DefaultMaxGainDb = 18;

    public static SimulatedCabin None { get; } = new();

    /// <summary>The corner of the cabin gain, or null for a car without the cabin's shape (the speakers as they are).</summary>
    public double? CornerHz { get; init; }

    public double MaxGainDb { get; init; } = DefaultMaxGainDb;

    public CarSeat Seat { get; init; }

    /// <summary>Extra time from the left and right speakers to the microphone, in milliseconds (0 … 50).</summary>
    public double LeftDelayMs { get; init; }

    public double RightDelayMs { get; init; }

    public bool LeftInverted { get; init; }

    public bool RightInverted { get; init; }

    /// <summary>The RMS level of the road's rumble (low-passed at <see cref="RumbleHz"/>) in dBFS, or null for none.</summary>
    public double? RoadNoiseDb { get; init; }

    public const double RumbleHz = 50;

    /// <summary>A peaking band of the car's own equaliser (Hz, dB, Q) on everything it plays, or null for none.</summary>
    public (double Hz, double Db, double Q)? Equalizer { get; init; }

    /// <summary>
    /// The level of each speaker at the seat, in dB (the nearer one louder): so that even an inverted channel does not
    /// cancel the other to nothing, as no real cabin does. Only with the cabin's shape.
    /// </summary>
    public static (double LeftDb, double RightDb) ChannelLevels(CarSeat seat) => seat switch
    {
        CarSeat.Passenger => (-1.5, 0),
        CarSeat.RearLeft => (0, -1),
        CarSeat.RearRight => (-1, 0),
        _ => (0, -1.5),
    };

    /// <summary>The seat's modes: (Hz, dB, Q) of its peak and of its dip.</summary>
    public static IReadOnlyList<(double Hz, double Db, double Q)> Modes(CarSeat seat) => seat switch
    {
        CarSeat.Passenger => [(52, 5, 5), (96, -7, 6)],
        CarSeat.RearLeft => [(38, 8, 4), (72, -10, 5)],
        CarSeat.RearRight => [(40, 7, 4), (78, -8, 5)],
        _ => [(45, 6, 5), (88, -9, 6)],
    };
}
