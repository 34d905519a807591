namespace Thumpmeter.Platform.World;

/// <summary>What a camera does to the screen before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Fills its viewport with the background colour.</summary>
    SolidColor,

    /// <summary>Draws over what earlier cameras drew.</summary>
    Nothing,
}
