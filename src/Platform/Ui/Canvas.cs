using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Platform.Ui;

/// <summary>
/// A screen-overlay surface for interface elements. A root canvas covers the window and scales from
/// <see cref="ReferenceResolution"/> (1080 × 1920) to it, matching the width (0), the height (1) or a blend
/// (<see cref="MatchWidthOrHeight"/>). Canvases draw after the world, in <see cref="SortOrder"/>, later ones on
/// top. The object needs a rect transform (<c>new SceneObject(name, ui: true)</c>). Main thread.
/// </summary>
public class Canvas : Component
{
    private static int _nextSequence;

    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>0 scales with the window's width, 1 with its height; values between blend logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>How the reference resolution is fitted into the window (<see cref="CanvasMatchMode"/>).</summary>
    public CanvasMatchMode MatchMode { get; set; } = CanvasMatchMode.MatchWidthOrHeight;

    /// <summary>When false, one canvas unit is <see cref="ConstantScale"/> window pixels regardless of the window size.</summary>
    public bool ScaleWithScreen { get; set; } = true;

    public float ConstantScale { get; set; } = 1f;

    /// <summary>Draw order among canvases: higher draws later, on top, and gets the pointer first.</summary>
    public int SortOrder { get; set; }

    internal int Sequence { get; private set; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            if (!ScaleWithScreen)
            {
                return ConstantScale;
            }

            var screen = CurrentScreenSize();
            if (screen.X <= 0 || screen.Y <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            {
                return 1f;
            }

            var logWidth = MathF.Log2(screen.X / ReferenceResolution.X);
            var logHeight = MathF.Log2(screen.Y / ReferenceResolution.Y);
            return MatchMode switch
            {
                CanvasMatchMode.Expand => MathF.Pow(2f, MathF.Min(logWidth, logHeight)),
                CanvasMatchMode.Shrink => MathF.Pow(2f, MathF.Max(logWidth, logHeight)),
                _ => MathF.Pow(2f, logWidth + (logHeight - logWidth) * Math.Clamp(MatchWidthOrHeight, 0f, 1f)),
            };
        }
    }

    /// <summary>The canvas area in canvas units: the window size divided by the scale factor.</summary>
    public Vector2 CanvasSize => CurrentScreenSize() / ScaleFactor;

    /// <summary>Maps root canvas space (units, y up, origin bottom left) to window pixels.</summary>
    public Matrix3x2 CanvasToScreen => UiGeometry.ScreenFlip(ScaleFactor, CurrentScreenSize().Y);

    public RectTransform RectTransform =>
        SceneObject.RectTransform ?? throw new InvalidOperationException($"canvas '{Name}' needs a UI object (ui: true)");

    /// <summary>The window size of the running loop, or the default 540 × 960 without one.</summary>
    public static Vector2 CurrentScreenSize() => FrameLoop.Current?.InputState.ScreenSize ?? new Vector2(540, 960);

    protected internal override void OnEnable()
    {
        if (Sequence == 0)
        {
            Sequence = ++_nextSequence;
        }

        UiRuntime.Current.AddCanvas(this);
    }

    protected internal override void OnDisable() => UiRuntime.Current.RemoveCanvas(this);
}
