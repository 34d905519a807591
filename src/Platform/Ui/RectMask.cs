using Thumpmeter.Platform.Core;

namespace Thumpmeter.Platform.Ui;

/// <summary>Clips the drawing and pointer hits of the object's children to its rectangle (a scroll view's viewport). Main thread.</summary>
public class RectMask : Component
{
}
