using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.World;

namespace Thumpmeter.Views.Visuals;

/// <summary>A line waveform laid on a shape: each vertex sits on <see cref="shapeCurve"/> plus the signal, along <see cref="curveDirection"/>.</summary>
public class CurveWaveform : LineWaveform
{
    /// <summary>The shape over 0..1 along each line; without one the lines carry the signal alone.</summary>
    public AnimationCurve? shapeCurve;

    public float curveAmplitude = 5f;

    /// <summary>Direction of the offset in the local space of each line's first point.</summary>
    public Vector3 curveDirection = Vector3.UnitY;

    private bool _curveWarned;

    protected override Vector3 Offset(Transform start, float t, float v)
    {
        float amount;
        if (shapeCurve is not null)
        {
            _curveWarned = false;
            amount = shapeCurve.Evaluate(t) * curveAmplitude + v * waveformAmplitude;
        }
        else
        {
            // Once until a curve is set: the message would otherwise repeat for every vertex of every frame.
            if (!_curveWarned)
            {
                _curveWarned = true;
                PlatformLog.Warning("Warning: No Shape Curve set for CurveWaveform on " + SceneObject.Name);
            }

            amount = v * waveformAmplitude;
        }

        return start.TransformDirection(curveDirection) * amount;
    }
}
