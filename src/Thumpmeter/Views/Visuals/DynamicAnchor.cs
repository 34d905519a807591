using System.Collections;
using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Views.Visuals;

/// <summary>After the first frame's layout, moves its element under <see cref="targetAnchor"/> with new anchors, keeping its place on screen.</summary>
public class DynamicAnchor : Component
{
    public RectTransform? targetAnchor;

    public Vector2 anchorMin = new(0.5f, 0.5f);

    public Vector2 anchorMax = new(0.5f, 0.5f);

    /// <summary>Taken out of its layout group's hands when set.</summary>
    public LayoutElement? layoutElement;

    protected override void Start() => StartRoutine(Reanchor());

    private IEnumerator Reanchor()
    {
        yield return null;
        if (SceneObject.RectTransform is not { } rect || !Component.Alive(targetAnchor))
        {
            yield break;
        }

        var position = rect.Position;
        if (Component.Alive(layoutElement))
        {
            layoutElement!.IgnoreLayout = true;
        }

        rect.SetParent(targetAnchor, true);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Position = position;
    }
}
