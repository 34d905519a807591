namespace Thumpmeter.Config;

/// <summary>A read-only copy of the build values of <see cref="PlixAppParamsInside"/>, taken when it is made.</summary>
public sealed class PlixAppParams
{
    public PlixAppParams()
    {
        buildType = PlixAppParamsInside.build_type;
        innerID = PlixAppParamsInside.inner_id;
        availableLanguages = PlixAppParamsInside.availableLanguages is { } languages ? (string[])languages.Clone() : [];
        _loaded = PlixAppParamsInside._loaded;
    }

    public string buildType { get; }

    public string innerID { get; }

    /// <summary>A copy of the offered language tokens; empty when none were parsed.</summary>
    public string[] availableLanguages { get; }

    public bool _loaded { get; }
}
