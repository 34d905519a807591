namespace Thumpmeter.Platform.Audio;

/// <summary>
/// The microphone service's audio-thread side: what the speakers played, kept for the simulated microphone one
/// block later, and the recordings of an input clocked by the output, fed from the output's render. These run
/// inside <see cref="AudioSystem.Render"/>: they never allocate, log or wait, and read the main thread's
/// changes only through published snapshots (the clocked input, the copy-on-write recording set).
/// </summary>
public sealed partial class MicrophoneService
{
    /// <summary>Feeds the recordings of an input clocked by the output with one block. Audio thread.</summary>
    internal void OnOutputBlock(int frames, int channels)
    {
        var input = Volatile.Read(ref _clockedInput);
        var speakers = _speakers.AsSpan(0, frames * channels);
        // The speakers' frames of the previous block(s), oldest first; silence before the first block.
        var have = Math.Min(_speakerCount, frames);
        speakers[..((frames - have) * channels)].Clear();
        _speakerFifo.AsSpan(0, have * channels).CopyTo(speakers[((frames - have) * channels)..]);
        _speakerFifo.AsSpan(have * channels, (_speakerCount - have) * channels).CopyTo(_speakerFifo);
        _speakerCount -= have;
        if (input is null)
        {
            return;
        }

        var heard = _clocked.AsSpan(0, frames);
        input.Produce(speakers, frames, channels, _system.OutputSampleRate, heard);
        foreach (var recording in _clockedRecordings.Snapshot)
        {
            recording.Write(heard, 1);
        }
    }

    /// <summary>Keeps what the speakers played in this block for the microphone's next block. Audio thread.</summary>
    internal void OnSpeakers(ReadOnlySpan<float> mix, int frames, int channels)
    {
        var room = _speakerFifo.Length / channels - _speakerCount;
        if (frames > room)
        {
            // Only after a block the microphone did not take (cannot happen in order); keep the newest.
            var drop = frames - room;
            _speakerFifo.AsSpan(drop * channels, (_speakerCount - drop) * channels).CopyTo(_speakerFifo);
            _speakerCount -= drop;
        }

        mix[..(frames * channels)].CopyTo(_speakerFifo.AsSpan(_speakerCount * channels));
        _speakerCount += frames;
    }
}
