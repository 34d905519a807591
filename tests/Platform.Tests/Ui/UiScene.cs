using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Platform.Tests.Ui;

/// <summary>Small builders for interface test scenes (reference 1080 × 1920 on a 540 × 960 window: scale 0.5).</summary>
internal static class UiScene
{
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var obj = new SceneObject(name, ui: true);
        return obj.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
    }

    /// <summary>An element with anchors at one point, placed by its pivot at <paramref name="position"/> from that point.</summary>
    public static SceneObject Element(string name, Transform parent, Vector2 size, Vector2? anchor = null, Vector2? position = null, Vector2? pivot = null)
    {
        var obj = new SceneObject(name, parent, ui: true);
        var rt = obj.RectTransform!;
        rt.SetAnchors(anchor ?? new Vector2(0.5f), anchor ?? new Vector2(0.5f));
        rt.Pivot = pivot ?? new Vector2(0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position ?? Vector2.Zero;
        return obj;
    }

    public static Image Image(string name, Transform parent, Vector2 size, Color? color = null, Vector2? position = null, Vector2? anchor = null)
    {
        var obj = Element(name, parent, size, anchor, position);
        return obj.AddComponent<Image>(i => i.Color = color ?? Color.White);
    }

    public static Button Button(string name, Transform parent, Vector2 size, Vector2? position = null, Vector2? anchor = null)
    {
        var image = Image(name, parent, size, position: position, anchor: anchor);
        return image.SceneObject.AddComponent<Button>();
    }

    /// <summary>A label filling a 400 × 200 box in the middle of <paramref name="parent"/>.</summary>
    public static Label Label(Transform parent, string text)
    {
        var obj = Element("label " + text, parent, new Vector2(400, 200));
        return obj.AddComponent<Label>(l => l.Text = text);
    }
}
