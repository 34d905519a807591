using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.App;

/// <summary>
/// The hidden tap target of the developer console: the sixth tap in a row asks the console to toggle
/// (open the access-code prompt, or show or hide the window once the code was given). Main thread.
/// </summary>
public sealed class ButtonLogger : Component
{
    /// <summary>Taps that do nothing; the one after them requests the toggle.</summary>
    public const int TapThreshold = 5;

    /// <summary>
    /// Side of the tap target made by <see cref="Create"/>, in reference canvas units: small enough to stay
    /// clear of the start window's volume handle just above that corner.
    /// </summary>
    public const float TargetSize = 50f;

    /// <summary>Keeps the target's image visible (set before the target is created); otherwise it is fully transparent.</summary>
    public bool enableImage;

    private Button? button;
    private Image? image;

    internal int currentCountTaps;

    /// <summary>
    /// An invisible tap target in the bottom right corner of <paramref name="parent"/> (a canvas element), drawn
    /// last so that it lies on top of its siblings. That corner stays free of the console window (it leaves
    /// room for a banner there), so the same taps can hide the window again.
    /// </summary>
    public static ButtonLogger Create(Transform parent)
    {
        var obj = new SceneObject("ButtonLogger", parent, ui: true);
        var rect = obj.RectTransform!;
        rect.SetAnchors(new Vector2(1, 0), new Vector2(1, 0));
        rect.Pivot = new Vector2(1, 0);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(TargetSize, TargetSize);
        obj.AddComponent<Image>();
        obj.AddComponent<Button>();
        return obj.AddComponent<ButtonLogger>();
    }

    protected override void Awake()
    {
        button = GetComponent<Button>();
        button?.OnClick.AddListener(OnTap);
        if (!enableImage)
        {
            image = GetComponent<Image>();
            if (image is not null)
            {
                image.Color = image.Color with { A = 0f };
            }
        }
    }

    protected override void OnDestroy() => button?.OnClick.RemoveListener(OnTap);

    private void OnTap()
    {
        currentCountTaps++;
        if (currentCountTaps > TapThreshold)
        {
            currentCountTaps = 0;
            PlixLoggerConsole.plixLoggerEnable = true;
        }
    }
}
