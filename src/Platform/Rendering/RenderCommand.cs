namespace Thumpmeter.Platform.Rendering;

/// <summary>
/// One drawing step of a <see cref="RenderList"/>: plain data that a backend executes in list order. 2D
/// commands are in window pixels (origin top left, y down) after canvas scaling.
/// </summary>
public abstract record RenderCommand;
