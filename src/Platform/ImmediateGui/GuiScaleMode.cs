namespace Thumpmeter.Platform.ImmediateGui;

/// <summary>How <see cref="Gui.DrawTexture"/> fits a texture into a rectangle.</summary>
public enum GuiScaleMode
{
    StretchToFill,
    ScaleAndCrop,
    ScaleToFit,
}
