using System.Text.Json;
using System.Text.Json.Nodes;

namespace Thumpmeter.ConfigService;

/// <summary>
/// The configuration sections: one file per provider in a folder, named after the provider ("offers.json"),
/// each a JSON object with "version" and "config". The folder is read again for every answer, so edits show at
/// once. Names from a request are only looked up among the files found, never turned into a path.
/// </summary>
public sealed class SectionStore(string folder, Action<string> log)
{
    public string Folder { get; } = Path.GetFullPath(folder);

    /// <summary>The valid sections of the folder by provider name; a file that is not a section is skipped with a warning.</summary>
    public Dictionary<string, JsonObject> Read()
    {
        var sections = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        if (!Directory.Exists(Folder))
        {
            log($"warning: the sections folder '{Folder}' does not exist; every section is answered as missing");
            return sections;
        }

        foreach (var file in Directory.EnumerateFiles(Folder, "*.json").Order(StringComparer.Ordinal))
        {
            var provider = Path.GetFileNameWithoutExtension(file);
            try
            {
                if (new FileInfo(file).Length > ConfigServer.MaxAnswerBytes)
                {
                    log($"warning: '{file}' is skipped: it is larger than the {ConfigServer.MaxAnswerBytes} bytes an answer may be");
                    continue;
                }

                if (JsonNode.Parse(File.ReadAllText(file)) is JsonObject section && section.ContainsKey("version") && section["config"] is JsonObject)
                {
                    sections[provider] = section;
                }
                else
                {
                    log($"warning: '{file}' is skipped: a section is an object with \"version\" and a \"config\" object");
                }
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                log($"warning: '{file}' is skipped: {e.Message}");
            }
        }

        return sections;
    }

    /// <summary>The configuration text for the requested providers, in request order; providers without a section are left out.</summary>
    public JsonObject Answer(IEnumerable<string> providers)
    {
        var sections = Read();
        var answer = new JsonObject();
        foreach (var provider in providers)
        {
            if (!answer.ContainsKey(provider) && sections.TryGetValue(provider, out var section))
            {
                answer[provider] = section.DeepClone();
            }
        }

        return answer;
    }
}
