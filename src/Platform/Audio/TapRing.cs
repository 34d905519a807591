using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Thumpmeter.Platform.Audio;

/// <summary>
/// The latest output frames of one source, per channel: the audio thread writes, the main thread copies the
/// newest frames out. The ring holds twice what a read may take, so a block written during a read cannot reach
/// the part being copied.
/// </summary>
internal sealed class TapRing
{
    /// <summary>Frames kept per channel (a power of two).</summary>
    public const int Capacity = 1 << 15;

    /// <summary>Most frames one read may take.</summary>
    public const int MaxRead = Capacity / 2;

    private readonly float[][] _rings;
    private long _written;

    public TapRing(int channels)
    {
        _rings = new float[channels][];
        for (var c = 0; c < channels; c++)
        {
            _rings[c] = new float[Capacity];
        }
    }

    public int Channels => _rings.Length;

    /// <summary>Frames written since creation. Any thread.</summary>
    public long Written => Volatile.Read(ref _written);

    /// <summary>Appends interleaved frames with <see cref="Channels"/> samples each. Audio thread.</summary>
    public void Write(ReadOnlySpan<float> interleaved, int frames)
    {
        var start = (int)(_written & (Capacity - 1));
        var first = Math.Min(frames, Capacity - start);
        // Two straight runs (up to the ring's end, then from its start) instead of a wrap per sample.
        Deinterleave(interleaved, 0, start, first);
        Deinterleave(interleaved, first, 0, frames - first);
        Volatile.Write(ref _written, _written + frames);
    }

    private void Deinterleave(ReadOnlySpan<float> interleaved, int fromFrame, int to, int count)
    {
        if (count <= 0)
        {
            return;
        }

        var channels = _rings.Length;
        var src = interleaved.Slice(fromFrame * channels, count * channels);
        if (channels == 2)
        {
            ref var s = ref MemoryMarshal.GetReference(src);
            ref var l = ref MemoryMarshal.GetArrayDataReference(_rings[0]);
            ref var r = ref MemoryMarshal.GetArrayDataReference(_rings[1]);
            l = ref Unsafe.Add(ref l, to);
            r = ref Unsafe.Add(ref r, to);
            for (var n = 0; n < count; n++)
            {
                Unsafe.Add(ref l, n) = Unsafe.Add(ref s, 2 * n);
                Unsafe.Add(ref r, n) = Unsafe.Add(ref s, 2 * n + 1);
            }

            return;
        }

        for (var c = 0; c < channels; c++)
        {
            var ring = _rings[c].AsSpan(to, count);
            for (var n = 0; n < count; n++)
            {
                ring[n] = src[n * channels + c];
            }
        }
    }

    /// <summary>Appends silent frames. Audio thread.</summary>
    public void WriteSilence(int frames)
    {
        var start = (int)(_written & (Capacity - 1));
        var first = Math.Min(frames, Capacity - start);
        foreach (var ring in _rings)
        {
            ring.AsSpan(start, first).Clear();
            ring.AsSpan(0, frames - first).Clear();
        }

        Volatile.Write(ref _written, _written + frames);
    }

    /// <summary>Copies the newest <c>dst.Length</c> frames of a channel, oldest first; silence before the first write.</summary>
    public void Read(Span<float> dst, int channel)
    {
        if (dst.Length > MaxRead)
        {
            throw new ArgumentOutOfRangeException(nameof(dst), $"at most {MaxRead} samples can be read");
        }

        var ring = _rings[channel];
        var end = Written;
        var available = (int)Math.Min(end, dst.Length);
        var silent = dst.Length - available;
        dst[..silent].Clear();
        var from = (int)((end - available) & (Capacity - 1));
        var first = Math.Min(available, Capacity - from);
        ring.AsSpan(from, first).CopyTo(dst[silent..]);
        ring.AsSpan(0, available - first).CopyTo(dst[(silent + first)..]);
    }
}
