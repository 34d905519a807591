namespace Thumpmeter.Localization;

/// <summary>
/// One language of the interface: its tag (as --lang and the settings take it), its name in itself, the device
/// language it stands for and its code in the remote configuration's per-language texts.
/// </summary>
public sealed record InterfaceLanguage(string Tag, string Name, SystemLanguage Language, string ConfigCode);
