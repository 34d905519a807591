namespace Thumpmeter.Platform.Audio;

/// <summary>Where the microphone is in the simulated car: each seat hears the cabin's modes differently.</summary>
public enum CarSeat
{
    Driver = 0,
    Passenger = 1,
    RearLeft = 2,
    RearRight = 3,
}
