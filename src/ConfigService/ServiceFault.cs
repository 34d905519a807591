namespace Thumpmeter.ConfigService;

/// <summary>How the service misbehaves on purpose, so that a client can be tried against each failure.</summary>
public enum ServiceFault
{
    /// <summary>Answers normally.</summary>
    None,

    /// <summary>Status 500 with a short text.</summary>
    ServerError,

    /// <summary>Drops the connection without an answer.</summary>
    CloseConnection,

    /// <summary>Status 200 with an HTML error page, as a proxy or captive portal sends.</summary>
    HtmlPage,

    /// <summary>Status 200 with a JSON array instead of an object.</summary>
    JsonArray,

    /// <summary>Status 200 with the real answer cut off half-way.</summary>
    TruncatedJson,
}
