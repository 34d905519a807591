namespace Thumpmeter.Platform.Audio;

/// <summary>Whether a clip's samples are in memory.</summary>
public enum AudioDataLoadState
{
    /// <summary>Not in memory: they are made (decoded or generated) when the clip is played or loaded.</summary>
    Unloaded,

    /// <summary>Being made on another thread.</summary>
    Loading,

    Loaded,

    /// <summary>The last attempt to make them failed (<see cref="AudioClip.LoadError"/> says why); playing is silent.</summary>
    Failed,
}
