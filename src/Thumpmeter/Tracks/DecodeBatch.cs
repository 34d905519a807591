namespace Thumpmeter.Tracks;

/// <summary>
/// The first decodes of one import, run side by side: each file in a child process of its own (see
/// <see cref="IsolatedDecode"/>), as many at once as the machine has cores. A child that crashes or hangs ends
/// only its file's decode; the next file gets a new child. Results come back per file, so the import lists its
/// files in their order as soon as each is through.
/// </summary>
public sealed class DecodeBatch : IDisposable
{
    private readonly SemaphoreSlim _slots;

    /// <param name="files">How many files the batch holds (no more children than that are started at once).</param>
    public DecodeBatch(int files) => _slots = new SemaphoreSlim(Math.Clamp(files, 1, Parallelism));

    /// <summary>The most decodes that run at once: one per core.</summary>
    public static int Parallelism => Math.Max(1, Environment.ProcessorCount);

    /// <summary>Starts the decode of <paramref name="file"/>; the task fails with <see cref="ImportRefusedException"/> when it is not audio the program plays.</summary>
    public Task Start(string file, int type) => Task.Run(async () =>
    {
        await _slots.WaitAsync().ConfigureAwait(false);
        try
        {
            IsolatedDecode.Check(file, type);
        }
        finally
        {
            _slots.Release();
        }
    });

    public void Dispose() => _slots.Dispose();
}
