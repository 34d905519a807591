namespace Thumpmeter.Platform.Ui;

/// <summary>How an image covers its rectangle: whole, or a filled share of it.</summary>
public enum ImageType
{
    Simple,
    Filled,
}
