using System.Numerics;
using Thumpmeter.Platform.Core;

namespace Thumpmeter.Platform.Ui;

/// <summary>
/// Placement of an interface element inside its parent's rectangle: anchors and pivot in 0..1 of the
/// parent, an anchored position and a size delta in reference pixels.
/// </summary>
public partial class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; OnPlacementChanged(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; OnPlacementChanged(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; OnPlacementChanged(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; OnPlacementChanged(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; OnPlacementChanged(); } }
}
