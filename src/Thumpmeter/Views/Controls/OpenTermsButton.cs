/*
 * Each click picks the content's next vertical offset from its present one, not from a stored
 * flag, so scrolling by other means counts too.
 */
using System.Numerics;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Views.Controls;

/// <summary>Scrolls the terms section of a panel into view, and back on the next click.</summary>
public class OpenTermsButton : AbstractButtonView
{
    public RectTransform? contentRectTransform;

    public RectTransform? termsView;

    public float delta = 100f;

    public override void OnButtonClicked()
    {
        if (contentRectTransform is null || termsView is null)
        {
            PlatformLog.Error($"OpenTermsButton on '{Name}' needs its content and terms rectangles");
            return;
        }

        var position = contentRectTransform.AnchoredPosition;
        // With delta 100 and terms 600 high, offset 40 becomes 600, and 600 becomes 0.
        var y = position.Y < delta ? termsView.Size.Y : 0f;
        contentRectTransform.AnchoredPosition = new Vector2(position.X, y);
    }
}
