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
    private AudioMixerGroup? _group;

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
        _playing = true;
        _gain = TargetGain();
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
