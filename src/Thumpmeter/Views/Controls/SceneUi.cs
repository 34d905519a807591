using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Text;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Views.Controls;

/// <summary>
/// Builders of the interface elements the scenes are made of, in one plain style: dark background, light text,
/// one accent colour. Positions are in units of the 1080 × 1920 reference canvas, y up, from the parent's centre.
/// </summary>
internal static class SceneUi
{
    public static readonly Color Background = Color.FromBytes(0x14, 0x16, 0x1C);
    public static readonly Color Panel = Color.FromBytes(0x22, 0x26, 0x30);
    public static readonly Color Track = Color.FromBytes(0x33, 0x38, 0x45);
    public static readonly Color Accent = Color.FromBytes(0xFF, 0x8A, 0x1F);
    public static readonly Color TextColor = Color.FromBytes(0xF2, 0xF2, 0xF5);
    public static readonly Color Muted = Color.FromBytes(0x9A, 0xA0, 0xAE);
    public static readonly Color Good = Color.FromBytes(0x4C, 0xD9, 0x64);
    public static readonly Color Warning = Color.FromBytes(0xFF, 0x5A, 0x4F);

    /// <summary>A child element of the given size placed at <paramref name="at"/> from the parent's centre.</summary>
    public static SceneObject Element(Transform parent, string name, Vector2 at, Vector2 size)
    {
        var obj = new SceneObject(name, parent, ui: true);
        obj.RectTransform!.AnchoredPosition = at;
        obj.RectTransform.SizeDelta = size;
        return obj;
    }

    /// <summary>An element covering its whole parent.</summary>
    public static SceneObject Stretched(Transform parent, string name)
    {
        var obj = new SceneObject(name, parent, ui: true);
        obj.RectTransform!.StretchToParent();
        return obj;
    }

    public static Image Box(Transform parent, string name, Vector2 at, Vector2 size, Color color, float radius = 0f)
    {
        var image = Element(parent, name, at, size).AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        return image;
    }

    public static Label Text(Transform parent, string name, string text, Vector2 at, Vector2 size, float fontSize,
        Color? color = null, TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var label = Element(parent, name, at, size).AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? TextColor;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A rounded button with a centred caption; the caption is not a pointer target, so clicks reach the button.</summary>
    public static Button Button(Transform parent, string name, string caption, Vector2 at, Vector2 size, Color color, Color? captionColor = null, float fontSize = 56f)
    {
        var image = Box(parent, name, at, size, color, radius: size.Y / 2f);
        var button = image.SceneObject.AddComponent<Button>();
        button.DisabledColor = new Color(0.45f, 0.45f, 0.45f, 0.6f);
        var label = Text(image.Transform, "Caption", caption, Vector2.Zero, size, fontSize, captionColor ?? TextColor);
        label.RaycastTarget = false;
        return button;
    }

    /// <summary>
    /// A horizontal bar showing a value 0..1 by its fill: a slider that the user cannot drag (its value comes from
    /// code), drawn in its normal colours.
    /// </summary>
    public static Slider Meter(Transform parent, string name, Vector2 at, Vector2 size, Color fill)
    {
        var track = Box(parent, name, at, size, Track, radius: size.Y / 2f);
        var fillArea = Stretched(track.Transform, "Fill Area");
        var fillImage = Stretched(fillArea.Transform, "Fill").AddComponent<Image>();
        fillImage.Color = fill;
        fillImage.CornerRadius = size.Y / 2f;
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.FillRect = fillImage.SceneObject.RectTransform;
        slider.Interactable = false;
        slider.DisabledColor = Color.White;
        track.RaycastTarget = false;
        return slider;
    }

    /// <summary>Canvas units a list moves per wheel notch.</summary>
    public const float WheelStep = 146f;

    /// <summary>
    /// A scrolling panel whose content stacks its children from the top, each as wide as the panel and as high as
    /// its own size; returns the content to add rows to.
    /// </summary>

    public static RectTransform ScrollList(Transform parent, string name, Vector2 at, Vector2 size)
    {
        var view = Box(parent, name, at, size, Panel, 36);
        view.SceneObject.AddComponent<RectMask>();
        var content = new SceneObject("Content", view.Transform, ui: true).RectTransform!;
        content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        content.SceneObject.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Padding = new Padding(20, 20, 24, 24);
            g.Spacing = 16;
            g.ChildControlHeight = false;
            g.ChildForceExpandWidth = true;
        });
        content.SceneObject.AddComponent<ContentSizeFitter>();
        view.SceneObject.AddComponent<ScrollView>(s =>
        {
            s.Content = content;
            // A wheel notch moves about one row (130 units and the spacing), as desktop lists do; a fast turn of
            // the wheel delivers fewer notches than it had, so a smaller step makes a long list crawl.
            s.ScrollSensitivity = WheelStep;
        });
        return content;
    }
}
