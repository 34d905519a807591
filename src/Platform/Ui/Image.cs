using Thumpmeter.Platform.Rendering;

namespace Thumpmeter.Platform.Ui;

/// <summary>
/// A rectangle of colour or a texture, whole or filled (horizontal, vertical or radial) to
/// <see cref="FillAmount"/>; a level meter or a volume bar sets the fill every frame. Main thread.
/// </summary>
public class Image : Graphic
{
    private float _fillAmount = 1f;

    public Texture2D? Texture { get; set; }

    /// <summary>The part of <see cref="Texture"/> to show, in texture coordinates 0..1 (origin top left).</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public ImageType Type { get; set; }

    public FillMethod FillMethod { get; set; }

    /// <summary>Visible share 0..1 of a filled image.</summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }

    /// <summary>0 fills from the left or bottom, 1 from the right or top (radial fills start at the top).</summary>
    public int FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;

    /// <summary>Rounded corners in canvas units (plain colour images).</summary>
    public float CornerRadius { get; set; }

    /// <summary>Keeps the texture's aspect ratio inside the rectangle, centred.</summary>
    public bool PreserveAspect { get; set; }

    public override void Draw(UiDrawContext context)
    {
        var rect = context.ScreenRect;
        var uv = UvRect;
        if (PreserveAspect && Texture is { } tex && rect.Width > 0 && rect.Height > 0)
        {
            var aspect = tex.Width * uv.Width / (tex.Height * uv.Height);
            var fitted = rect.Width / rect.Height > aspect
                ? rect with { Width = rect.Height * aspect, X = rect.X + (rect.Width - rect.Height * aspect) / 2f }
                : rect with { Height = rect.Width / aspect, Y = rect.Y + (rect.Height - rect.Width / aspect) / 2f };
            rect = fitted;
        }

        var radial = 1f;
        if (Type == ImageType.Filled)
        {
            if (_fillAmount <= 0f)
            {
                return;
            }

            switch (FillMethod)
            {
                case FillMethod.Horizontal:
                    (rect, uv) = CropHorizontal(rect, uv, _fillAmount, FillOrigin == 1);
                    break;
                case FillMethod.Vertical:
                    (rect, uv) = CropVertical(rect, uv, _fillAmount, FillOrigin != 1);
                    break;
                case FillMethod.Radial360:
                    radial = _fillAmount;
                    break;
            }
        }

        var color = DrawColor;
        if (Texture is null && radial >= 1f)
        {
            if (rect.Width <= 0 || rect.Height <= 0 || color.A * context.Opacity <= 0 || context.List.IsClippedAway(rect))
            {
                return;
            }

            context.List.AddRect(rect, color, context.Opacity, CornerRadius * context.ScaleFactor, 0f, context.Rotation, context.Origin);
            return;
        }

        if (rect.Width <= 0 || rect.Height <= 0 || color.A * context.Opacity <= 0 || context.List.IsClippedAway(rect))
        {
            return;
        }

        context.List.AddQuad(Texture, rect, uv, color, context.Opacity, radial, FillClockwise, context.Rotation, context.Origin);
    }

    private static (Rect, Rect) CropHorizontal(Rect rect, Rect uv, float amount, bool fromRight)
    {
        var width = rect.Width * amount;
        var uvWidth = uv.Width * amount;
        return fromRight
            ? (rect with { X = rect.XMax - width, Width = width }, uv with { X = uv.XMax - uvWidth, Width = uvWidth })
            : (rect with { Width = width }, uv with { Width = uvWidth });
    }

    private static (Rect, Rect) CropVertical(Rect rect, Rect uv, float amount, bool fromBottom)
    {
        // Screen and texture rows both grow downwards, so the bottom share is the end of each range.
        var height = rect.Height * amount;
        var uvHeight = uv.Height * amount;
        return fromBottom
            ? (rect with { Y = rect.YMax - height, Height = height }, uv with { Y = uv.YMax - uvHeight, Height = uvHeight })
            : (rect with { Height = height }, uv with { Height = uvHeight });
    }
}
