using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Views.Controls;

/// <summary>Converts pointer positions (window pixels, y down) into the world space of interface elements (canvas units, y up).</summary>
internal static class CanvasPoint
{
    public static Vector2 FromScreen(SceneObject element, Vector2 screen)
    {
        var toScreen = element.RectTransform?.Canvas?.CanvasToScreen
            ?? Matrix3x2.CreateScale(1f, -1f) * Matrix3x2.CreateTranslation(0f, Canvas.CurrentScreenSize().Y);
        return Matrix3x2.Invert(toScreen, out var toCanvas) ? Vector2.Transform(screen, toCanvas) : screen;
    }
}
