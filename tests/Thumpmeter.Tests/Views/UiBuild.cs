using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Tests.Views;

/// <summary>Small builders of interface elements for scenario tests.</summary>
internal static class UiBuild
{
    /// <summary>A 200 × 100 unit element with an image (so the pointer hits it) at <paramref name="at"/> from its parent's centre.</summary>
    public static SceneObject Element(Transform parent, string name, Vector2 at, Vector2? size = null)
    {
        var obj = new SceneObject(name, parent, ui: true);
        obj.RectTransform!.AnchoredPosition = at;
        obj.RectTransform.SizeDelta = size ?? new Vector2(200, 100);
        obj.AddComponent<Image>();
        return obj;
    }

    /// <summary>A clickable button carrying the component <typeparamref name="T"/>.</summary>
    public static T Button<T>(Transform parent, string name, Vector2 at, Action<T>? init = null) where T : Component, new()
    {
        var obj = Element(parent, name, at);
        obj.AddComponent<Button>();
        return obj.AddComponent(init);
    }

    /// <summary>The centre of the element in window pixels.</summary>
    public static Vector2 Centre(SceneObject element)
    {
        return element.RectTransform!.ScreenRect.Center;
    }
}
