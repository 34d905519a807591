namespace Thumpmeter.Platform.Rendering;

/// <summary>
/// One drawing step of a <see cref="RenderList"/>: plain data that a backend executes in list order. 2D
/// commands are in window pixels (origin top left, y down) after canvas scaling. The commands a list makes
/// are reused when it is cleared for the next frame: read them while the frame's list stands, and copy one
/// (<c>command with { }</c>) to keep it longer.
/// </summary>
public abstract record RenderCommand;
