namespace Thumpmeter;

/// <summary>The loudness of the gate source's waveform: RMS of its latest 1024 output samples in dB against 0.1, at least −160.</summary>
public class AudioVolumeDataListener : AudioDataListener
{
    public const int QSamples = 1024;
    public const float RefValue = 0.1f;

    public float rmsVal;
    public float dbVal;

    private float[] _samples = [];

    public override float GetValue()
    {
        if (_samples.Length != QSamples)
        {
            _samples = new float[QSamples];
        }

        audioSourceS!.Source.GetOutputData(_samples, 0);
        var sum = 0f;
        for (var i = 0; i < QSamples; i++)
        {
            sum += _samples[i] * _samples[i];
        }

        rmsVal = MathF.Sqrt(sum * 0.0009765625f);
        dbVal = MathF.Max(20f * MathF.Log10(rmsVal / RefValue), -160f);
        return dbVal;
    }

    protected override void Start() => _samples = new float[QSamples];
}
