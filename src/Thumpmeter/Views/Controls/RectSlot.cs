using Thumpmeter.Platform.Core;
using PlatformRect = Thumpmeter.Platform.Ui.RectTransform;

namespace Thumpmeter.Views.Controls;

/// <summary>A place that a released <see cref="DropToSlotLerp"/> element can glide into.</summary>
public class RectSlot : Component
{
    public PlatformRect? RectTransform { get; private set; }

    protected override void Awake() => RectTransform = SceneObject.RectTransform;
}
