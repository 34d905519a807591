using Thumpmeter.Platform.Core;

namespace Thumpmeter.Views.Visuals;

/// <summary>A scene event carrying a tracker's band level mapped into a listener's range.</summary>
public class OnFrequencyEvent : SceneEvent<float>
{
}
