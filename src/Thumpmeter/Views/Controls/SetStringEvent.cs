using Thumpmeter.Platform.Core;

namespace Thumpmeter.Views.Controls;

/// <summary>A scene-bound event carrying one string.</summary>
public class SetStringEvent : SceneEvent<string>
{
}
