namespace Thumpmeter.Cabin;

/// <summary>Why a take measured nothing usable.</summary>
public enum CabinProblem
{
    None = 0,

    /// <summary>No microphone to record with (none chosen, not allowed, a file that cannot be read).</summary>
    NoMicrophone = 1,

    /// <summary>The recording reached full scale: the sweep or the microphone's gain is too loud.</summary>
    Overload = 2,

    /// <summary>The sweep did not stand 10 dB above the noise over most of the bass.</summary>
    TooNoisy = 3,

    /// <summary>The take was stopped, or the sound system stopped delivering.</summary>
    Stopped = 4,
}
