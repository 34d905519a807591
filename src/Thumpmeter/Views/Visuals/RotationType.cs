namespace Thumpmeter.Views.Visuals;

/// <summary>How a <see cref="SphereWaveform"/> turns.</summary>
public enum RotationType
{
    /// <summary>About this object's up axis, steadily.</summary>
    Uniform = 0,

    /// <summary>About a random axis, chosen anew every few seconds.</summary>
    Rand = 1,

    /// <summary>Alternately about the up and the right axis.</summary>
    Cross = 2,
}
