namespace Thumpmeter.ConfigService;

/// <summary>One request as it arrived: the body's bytes and every header, names compared without case.</summary>
public sealed record RecordedRequest(string Method, string Path, byte[] Body, IReadOnlyDictionary<string, string> Headers)
{
    /// <summary>The body read byte for byte as Latin-1, so that no byte is hidden behind a replacement character.</summary>
    public string BodyText => System.Text.Encoding.Latin1.GetString(Body);
}
