using Thumpmeter.Platform.Core;

namespace Thumpmeter.Views.Controls;

/// <summary>The scene's slots for dropped elements, collected once when the container is created.</summary>
public class SlotsContainer : Component
{
    public List<RectSlot> RectSlots { get; } = new();

    protected override void Awake() => RectSlots.AddRange(SceneObject.FindAll<RectSlot>());
}
