using System.Numerics;

namespace Thumpmeter.Platform.Ui;

/// <summary>An element with a natural size that layout groups and size fitters read (canvas units).</summary>
public interface ILayoutSource
{
    Vector2 PreferredSize { get; }

    /// <summary>Height when the width is fixed (text wraps).</summary>
    float PreferredHeightFor(float width);
}
