namespace Thumpmeter.Platform.Storage;

/// <summary>
/// One text resource: <see cref="Name"/> is its file name without extension, <see cref="Path"/> its path
/// under the resources folder without extension ("CustomCode/PlixManager"), <see cref="Text"/> its content.
/// </summary>
public sealed record TextResource(string Name, string Path, string Text);
