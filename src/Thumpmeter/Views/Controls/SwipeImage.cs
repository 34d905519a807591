using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Views.Controls;

/// <summary>
/// Classifies a press and release on the element as a horizontal or a vertical swipe of more than
/// <see cref="LENGHT_SWIPE"/> canvas units. Horizontal wins when a gesture passes both thresholds.
/// </summary>
public class SwipeImage : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Pointer position at the press, in canvas units (y up).</summary>
    public Vector2 StartPoint;

    /// <summary>Pointer position at the release, in canvas units (y up).</summary>
    public Vector2 EndPoint;

    /// <summary>Raised with true when the pointer moved left, false when it moved right.</summary>
    public SwipeEvent eventHorizontal = new();

    /// <summary>Raised with true when the pointer moved down, false when it moved up.</summary>
    public SwipeEvent eventVertical = new();

    public const int LENGHT_SWIPE = 100;

    public void OnPointerDown(PointerEventData eventData) => StartPoint = CanvasPoint.FromScreen(SceneObject, eventData.Position);

    public void OnPointerUp(PointerEventData eventData)
    {
        EndPoint = CanvasPoint.FromScreen(SceneObject, eventData.Position);
        SetSwipe(StartPoint, EndPoint);
    }

    public void SetSwipe(Vector2 aPoint, Vector2 bPoint)
    {
        var v = aPoint - bPoint;
        if (v.X > LENGHT_SWIPE)
        {
            eventHorizontal.Invoke(true);
        }
        else if (v.X < -LENGHT_SWIPE)
        {
            eventHorizontal.Invoke(false);
        }
        else if (v.Y > LENGHT_SWIPE)
        {
            eventVertical.Invoke(true);
        }
        else if (v.Y < -LENGHT_SWIPE)
        {
            eventVertical.Invoke(false);
        }
    }
}
