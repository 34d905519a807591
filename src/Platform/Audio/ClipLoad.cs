using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Platform.Audio;

/// <summary>
/// A clip being loaded by <see cref="ClipLoader"/>. Yield it from a frame routine (resumes once done) or await
/// <see cref="Task"/>. Completion happens on the main thread: <see cref="IsDone"/>, <see cref="Clip"/> and
/// <see cref="Error"/> change only there.
/// </summary>
public sealed class ClipLoad : CustomWait
{
    private readonly TaskCompletionSource<AudioClip?> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal ClipLoad(string url, AudioType type)
    {
        Url = url;
        Type = type;
    }

    public string Url { get; }

    public AudioType Type { get; }

    public bool IsDone { get; private set; }

    /// <summary>The decoded clip; null while loading and after a failure.</summary>
    public AudioClip? Clip { get; private set; }

    /// <summary>Why the load failed; null while loading and after success.</summary>
    public string? Error { get; private set; }

    /// <summary>Completes with the clip (null after a failure) once the load is done.</summary>
    public Task<AudioClip?> Task => _completion.Task;

    public override bool KeepWaiting => !IsDone;

    internal void Complete(AudioClip? clip, string? error)
    {
        Clip = clip;
        Error = error;
        IsDone = true;
        _completion.TrySetResult(clip);
    }
}
