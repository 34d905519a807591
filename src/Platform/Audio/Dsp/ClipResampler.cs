using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Thumpmeter.Platform.Audio.Dsp;

/// <summary>
/// Reads a clip at another rate through a <see cref="ResampleKernel"/>, straight from the clip's samples (no
/// history of its own), wrapping at the end of a looping clip and reading silence outside a one-shot clip.
/// Produces one channel for a mono clip and two (the first two) otherwise. Allocation-free; any thread.
/// </summary>
internal static class ClipResampler
{
    /// <summary>Channels <see cref="Render"/> writes per frame for a clip.</summary>
    public static int OutputChannels(AudioClip clip) => clip.Channels == 1 ? 1 : 2;

    /// <summary>
    /// Writes <paramref name="frames"/> frames into <paramref name="dst"/> and advances the cursor. Returns the frames
    /// produced before a one-shot clip ended; the rest of <paramref name="dst"/> is zeroed.
    /// </summary>
    public static int Render(AudioClip clip, ResampleKernel kernel, ref ClipCursor cursor, bool loop, Span<float> dst, int frames)
    {
        var length = clip.Samples;
        var oc = OutputChannels(clip);
        if (length == 0)
        {
            dst[..(frames * oc)].Clear();
            return 0;
        }

        // Samples not in memory (unloaded, or a load that failed) play as silence; the audio thread never waits for them.
        if (clip.LoadedData is not { } data)
        {
            dst[..(frames * oc)].Clear();
            return frames;
        }

        var channels = clip.Channels;
        var before = kernel.Before;
        var after = kernel.After;
        var taps = kernel.Taps;
        var phases = kernel.Phases;
        var whole = kernel.Step / kernel.Phases;
        var fraction = kernel.Step % kernel.Phases;
        var identity = kernel.IsIdentity;
        var index = cursor.Index;
        var phase = cursor.Phase;
        if (dst.Length < frames * oc)
        {
            throw new ArgumentException("the block is larger than its buffer", nameof(dst));
        }

        ref var output = ref MemoryMarshal.GetReference(dst);
        ref var samples = ref MemoryMarshal.GetArrayDataReference(data);
        ref var mono = ref MemoryMarshal.GetArrayDataReference(kernel.Mono);
        ref var stereo = ref MemoryMarshal.GetArrayDataReference(kernel.Stereo);
        for (var n = 0; n < frames; n++)
        {
            if (index >= length)
            {
                if (!loop)
                {
                    dst[(n * oc)..(frames * oc)].Clear();
                    cursor.Index = index;
                    cursor.Phase = phase;
                    return n;
                }

                index %= length;
            }

            var o = n * oc;
            if (identity)
            {
                // Same rate: copy the run up to the end of the block or of the clip at once.
                var run = Math.Min(frames - n, length - index);
                if (channels == oc)
                {
                    data.AsSpan(index * channels, run * channels).CopyTo(dst[o..]);
                }
                else
                {
                    for (var r = 0; r < run; r++)
                    {
                        dst[o + r * 2] = data[(index + r) * channels];
                        dst[o + r * 2 + 1] = data[(index + r) * channels + 1];
                    }
                }

                index += run;
                n += run - 1;
                continue;
            }

            if (index - before >= 0 && index + after < length && channels <= 2)
            {
                // Inside the clip the kernel's reads are known to be in range, checked above once for the frame.
                var first = index - before;
                if (channels == 1)
                {
                    Unsafe.Add(ref output, o) = Dot(ref Unsafe.Add(ref samples, first), ref Unsafe.Add(ref mono, phase * taps), taps);
                }
                else
                {
                    DotStereo(ref Unsafe.Add(ref samples, first * 2), ref Unsafe.Add(ref stereo, phase * taps * 2), taps * 2,
                        out Unsafe.Add(ref output, o), out Unsafe.Add(ref output, o + 1));
                }
            }
            else
            {
                var h = kernel.Mono.AsSpan(phase * taps, taps);
                for (var c = 0; c < oc; c++)
                {
                    var sum = 0f;
                    for (var j = 0; j < taps; j++)
                    {
                        sum += Fetch(data, length, channels, c, index - before + j, loop) * h[j];
                    }

                    dst[o + c] = sum;
                }
            }

            // Whole and fractional steps are split once, so no frame pays for a division.
            index += whole;
            phase += fraction;
            if (phase >= phases)
            {
                phase -= phases;
                index++;
            }
        }

        cursor.Index = index;
        cursor.Phase = phase;
        return frames;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Fetch(float[] data, int length, int channels, int channel, int frame, bool loop)
    {
        if ((uint)frame >= (uint)length)
        {
            if (!loop)
            {
                return 0f;
            }

            frame %= length;
            if (frame < 0)
            {
                frame += length;
            }
        }

        return data[frame * channels + channel];
    }

    internal static float Dot(ReadOnlySpan<float> x, ReadOnlySpan<float> h)
    {
        if (h.Length < x.Length)
        {
            throw new ArgumentException("fewer coefficients than samples", nameof(h));
        }

        return Dot(ref MemoryMarshal.GetReference(x), ref MemoryMarshal.GetReference(h), x.Length);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Dot(ref float rx, ref float rh, int n)
    {
        var i = 0;
        var sum = 0f;
        if (Vector256.IsHardwareAccelerated && n >= 8)
        {
            Accumulate(ref rx, ref rh, n, ref i, out var acc);
            sum = Vector256.Sum(acc);
        }

        for (; i < n; i++)
        {
            sum += Unsafe.Add(ref rx, i) * Unsafe.Add(ref rh, i);
        }

        return sum;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void DotStereo(ref float rx, ref float rh, int n, out float left, out float right)
    {
        var i = 0;
        left = 0f;
        right = 0f;
        if (Vector256.IsHardwareAccelerated && n >= 8)
        {
            Accumulate(ref rx, ref rh, n, ref i, out var acc);

            // Lanes alternate left and right: fold the halves, then the two pairs.
            var half = acc.GetLower() + acc.GetUpper();
            var pair = half + Vector128.Shuffle(half, Vector128.Create(2, 3, 0, 1));
            left = pair.GetElement(0);
            right = pair.GetElement(1);
        }

        for (; i < n; i += 2)
        {
            left += Unsafe.Add(ref rx, i) * Unsafe.Add(ref rh, i);
            right += Unsafe.Add(ref rx, i + 1) * Unsafe.Add(ref rh, i + 1);
        }
    }

    /// <summary>Sum of x·h over whole vectors, in four independent chains so the adds do not wait on each other.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Accumulate(ref float rx, ref float rh, int n, ref int i, out Vector256<float> acc)
    {
        var a0 = Vector256<float>.Zero;
        var a1 = Vector256<float>.Zero;
        var a2 = Vector256<float>.Zero;
        var a3 = Vector256<float>.Zero;
        for (; i + 32 <= n; i += 32)
        {
            a0 = MultiplyAdd(Vector256.LoadUnsafe(ref rx, (nuint)i), Vector256.LoadUnsafe(ref rh, (nuint)i), a0);
            a1 = MultiplyAdd(Vector256.LoadUnsafe(ref rx, (nuint)(i + 8)), Vector256.LoadUnsafe(ref rh, (nuint)(i + 8)), a1);
            a2 = MultiplyAdd(Vector256.LoadUnsafe(ref rx, (nuint)(i + 16)), Vector256.LoadUnsafe(ref rh, (nuint)(i + 16)), a2);
            a3 = MultiplyAdd(Vector256.LoadUnsafe(ref rx, (nuint)(i + 24)), Vector256.LoadUnsafe(ref rh, (nuint)(i + 24)), a3);
        }

        for (; i + 8 <= n; i += 8)
        {
            a0 = MultiplyAdd(Vector256.LoadUnsafe(ref rx, (nuint)i), Vector256.LoadUnsafe(ref rh, (nuint)i), a0);
        }

        acc = (a0 + a1) + (a2 + a3);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> MultiplyAdd(Vector256<float> a, Vector256<float> b, Vector256<float> acc) =>
        Fma.IsSupported ? Fma.MultiplyAdd(a, b, acc) : acc + a * b;
}
