using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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

        var data = clip.Data;
        var channels = clip.Channels;
        var before = kernel.Before;
        var after = kernel.After;
        var taps = kernel.Taps;
        var phases = kernel.Phases;
        var step = kernel.Step;
        var identity = kernel.IsIdentity;
        var index = cursor.Index;
        var phase = cursor.Phase;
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
                dst[o] = data[index * channels];
                if (oc == 2)
                {
                    dst[o + 1] = data[index * channels + 1];
                }
            }
            else if (index - before >= 0 && index + after < length && channels <= 2)
            {
                var first = index - before;
                if (channels == 1)
                {
                    dst[o] = Dot(data.AsSpan(first, taps), kernel.Mono.AsSpan(phase * taps, taps));
                }
                else
                {
                    DotStereo(data.AsSpan(first * 2, taps * 2), kernel.Stereo.AsSpan(phase * taps * 2, taps * 2), out dst[o], out dst[o + 1]);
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

            phase += step;
            if (phase >= phases)
            {
                index += phase / phases;
                phase %= phases;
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float Dot(ReadOnlySpan<float> x, ReadOnlySpan<float> h)
    {
        var vx = MemoryMarshal.Cast<float, Vector<float>>(x);
        var vh = MemoryMarshal.Cast<float, Vector<float>>(h);
        var acc = Vector<float>.Zero;
        for (var i = 0; i < vx.Length; i++)
        {
            acc += vx[i] * vh[i];
        }

        var sum = Vector.Sum(acc);
        for (var i = vx.Length * Vector<float>.Count; i < x.Length; i++)
        {
            sum += x[i] * h[i];
        }

        return sum;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void DotStereo(ReadOnlySpan<float> x, ReadOnlySpan<float> h, out float left, out float right)
    {
        var vx = MemoryMarshal.Cast<float, Vector<float>>(x);
        var vh = MemoryMarshal.Cast<float, Vector<float>>(h);
        var acc = Vector<float>.Zero;
        for (var i = 0; i < vx.Length; i++)
        {
            acc += vx[i] * vh[i];
        }

        // Lanes alternate left and right because a vector holds an even number of floats.
        left = 0f;
        right = 0f;
        for (var i = 0; i < Vector<float>.Count; i += 2)
        {
            left += acc[i];
            right += acc[i + 1];
        }

        for (var i = vx.Length * Vector<float>.Count; i < x.Length; i += 2)
        {
            left += x[i] * h[i];
            right += x[i + 1] * h[i + 1];
        }
    }
}
