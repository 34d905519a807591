using System.Numerics;
using System.Runtime.InteropServices;
using Thumpmeter.Platform.Audio.Dsp;

namespace Thumpmeter.Platform.Audio;

/// <summary>
/// The audio thread's side of one <see cref="AudioSource"/>. The main thread publishes orders and settings with
/// volatile writes; the audio thread renders, taps and reports the end of a one-shot clip back the same way.
/// </summary>
internal sealed class Voice
{
    private readonly float[] _clipFrames;
    private readonly float[] _outFrames;
    private PlayOrder? _order;
    private PlayOrder? _applied;
    private ClipCursor _cursor;
    private bool _playing;
    private float _gain;
    private int _silentFrames = TapRing.Capacity;
    private int _finished = -1;
    private int _position;
    private float _volume = 1f;
    private bool _mute;
    private bool _loop;
    private bool _chaseFromStart;
    private int _chaseBlocks;
    private int _chaseSlack = int.MaxValue;
    private AudioMixerGroup? _group;

    /// <summary>Blocks over which a chasing playback must have trailed by more than it needs before it moves up.</summary>
    private const int ChaseWindowBlocks = 32;

    public Voice(int outputChannels)
    {
        OutputChannels = outputChannels;
        Tap = new TapRing(outputChannels);
        _clipFrames = new float[AudioSystem.MaxBlockFrames * 2];
        _outFrames = new float[AudioSystem.MaxBlockFrames * outputChannels];
    }

    public int OutputChannels { get; }

    public TapRing Tap { get; }

    public PlayOrder? Order
    {
        get => Volatile.Read(ref _order);
        set => Volatile.Write(ref _order, value);
    }

    public float Volume
    {
        get => Volatile.Read(ref _volume);
        set => Volatile.Write(ref _volume, value);
    }

    public bool Mute
    {
        get => Volatile.Read(ref _mute);
        set => Volatile.Write(ref _mute, value);
    }

    public bool Loop
    {
        get => Volatile.Read(ref _loop);
        set => Volatile.Write(ref _loop, value);
    }

    public AudioMixerGroup? Group
    {
        get => Volatile.Read(ref _group);
        set => Volatile.Write(ref _group, value);
    }

    /// <summary>Generation of the last order whose one-shot clip played to its end.</summary>
    public int FinishedGeneration => Volatile.Read(ref _finished);

    /// <summary>Playback position in clip frames, as of the last rendered block.</summary>
    public int Position => Volatile.Read(ref _position);

    /// <summary>Renders one block, taps it and adds it to <paramref name="mix"/>. Audio thread.</summary>
    public void Render(Span<float> mix, int frames)
    {
        var order = Order;
        if (!ReferenceEquals(order, _applied))
        {
            Apply(order);
        }

        var clip = _applied?.Clip;
        if (!_playing || clip is null)
        {
            // Keep the tap truthful (a stopped source shows silence) without rewriting silence forever.
            if (_silentFrames < TapRing.Capacity)
            {
                Tap.WriteSilence(frames);
                _silentFrames += frames;
            }

            return;
        }

        if (clip.Writer is { IsRecording: true, Loop: true } writer && Loop)
        {
            Chase(writer, clip, _applied!.Kernel!, frames);
        }

        var cc = ClipResampler.OutputChannels(clip);
        var loop = Loop;
        var produced = ClipResampler.Render(clip, _applied!.Kernel!, ref _cursor, loop, _clipFrames, frames);
        Volatile.Write(ref _position, Math.Min(_cursor.Index, clip.Samples));
        var oc = OutputChannels;
        var src = _clipFrames.AsSpan(0, frames * cc);
        var dst = _outFrames.AsSpan(0, frames * oc);
        if (cc == oc)
        {
            src.CopyTo(dst);
        }
        else if (cc == 1 && oc == 2)
        {
            for (var n = 0; n < frames; n++)
            {
                dst[2 * n] = src[n];
                dst[2 * n + 1] = src[n];
            }
        }
        else
        {
            for (var n = 0; n < frames; n++)
            {
                for (var c = 0; c < oc; c++)
                {
                    dst[n * oc + c] = cc == 1 ? src[n] : c < cc ? src[n * cc + c] : src[n * cc + cc - 1];
                }
            }
        }

        Tap.Write(dst, frames);
        _silentFrames = 0;
        Mix(dst, mix, frames * oc, oc);
        // A one-shot clip ends as soon as its last frame has been mixed, not a block later.
        if (produced < frames || (!loop && _cursor.Index >= clip.Samples))
        {
            _playing = false;
            Volatile.Write(ref _finished, _applied.Generation);
        }
    }

    private void Apply(PlayOrder? order)
    {
        _applied = order;
        if (order?.Clip is null || order.Kernel is null)
        {
            _playing = false;
            return;
        }

        _cursor = new ClipCursor(order.StartFrame);
        _chaseFromStart = true;
        _playing = true;
        _gain = TargetGain();
    }

    /// <summary>
    /// Keeps the looped playback of a clip being recorded just behind the recording's write head. The first block reads
    /// the newest written samples but for a millisecond to spare. A block that would read what is not written yet (a
    /// late feed, a capture clock slower than the output's) starts that far back again at once; a playback that trailed
    /// by more than it needs for a whole window of blocks (a feed that came in a burst, a faster capture clock) moves up
    /// by what it never needed. The playback of a recording is analysed, never heard: a move costs a discontinuity in
    /// the analysis, never a click.
    /// </summary>
    private void Chase(Recording writer, AudioClip clip, ResampleKernel kernel, int frames)
    {
        var length = clip.Samples;
        var spare = Math.Max(1, clip.Frequency / 1000);
        // Clip frames the block reads from its cursor on: its own advance and the kernel's reach beyond it.
        var ahead = (int)(((long)frames * kernel.Step + _cursor.Phase) / kernel.Phases) + kernel.After + 1;
        if (2 * (ahead + spare) + writer.LargestWrite >= length)
        {
            return;
        }

        var written = writer.Position;
        var lag = ((written - _cursor.Index) % length + length) % length;
        var target = ahead + spare;
        if (_chaseFromStart || lag < ahead || lag > target + writer.LargestWrite + ahead)
        {
            Seek(written - target, length);
            _chaseFromStart = false;
            return;
        }

        _chaseSlack = Math.Min(_chaseSlack, lag - target);
        if (++_chaseBlocks < ChaseWindowBlocks)
        {
            return;
        }

        if (_chaseSlack > spare)
        {
            Seek(_cursor.Index + _chaseSlack, length);
        }

        _chaseBlocks = 0;
        _chaseSlack = int.MaxValue;
    }

    private void Seek(int index, int length)
    {
        _cursor = new ClipCursor((index % length + length) % length);
        _chaseBlocks = 0;
        _chaseSlack = int.MaxValue;
    }

    private float TargetGain()
    {
        if (Mute)
        {
            return 0f;
        }

        var group = Group;
        return Volume * (group?.EffectiveGain ?? 1f);
    }

    private void Mix(ReadOnlySpan<float> src, Span<float> mix, int count, int channels)
    {
        var target = TargetGain();
        var start = _gain;
        _gain = target;
        if (start == target)
        {
            if (target == 0f)
            {
                return;
            }

            var vs = MemoryMarshal.Cast<float, Vector<float>>(src[..count]);
            var vm = MemoryMarshal.Cast<float, Vector<float>>(mix[..count]);
            var g = new Vector<float>(target);
            for (var i = 0; i < vs.Length; i++)
            {
                vm[i] += vs[i] * g;
            }

            for (var i = vs.Length * Vector<float>.Count; i < count; i++)
            {
                mix[i] += src[i] * target;
            }

            return;
        }

        // A level change ramps over the block instead of stepping, which would click.
        var frames = count / channels;
        var delta = (target - start) / frames;
        for (var n = 0; n < frames; n++)
        {
            var gain = start + delta * (n + 1);
            for (var c = 0; c < channels; c++)
            {
                mix[n * channels + c] += src[n * channels + c] * gain;
            }
        }
    }
}
