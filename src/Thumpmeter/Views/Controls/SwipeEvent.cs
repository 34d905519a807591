using Thumpmeter.Platform.Core;

namespace Thumpmeter.Views.Controls;

/// <summary>A scene-bound event carrying one bool: the direction of a swipe.</summary>
public class SwipeEvent : SceneEvent<bool>
{
}
