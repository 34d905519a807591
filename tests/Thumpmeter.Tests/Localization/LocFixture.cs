using System.Globalization;
using Thumpmeter.Localization;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Tests.App;

namespace Thumpmeter.Tests.Localization;

/// <summary>
/// A fresh localizator over localisation files written into a temporary resources folder, with a chosen device
/// language and build language list, in a headless host (for the preference store). Captures the log.
/// </summary>
internal sealed class LocFixture : IDisposable
{
    public const string Languages = """
        <Languages>
          <English tag="EN" /><German tag="DE" /><Russian tag="RU" /><Chinese tag="ZH" /><Polish tag="PL" />
        </Languages>
        """;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "thumpmeter-loc-" + Guid.NewGuid().ToString("N"));

    public LocFixture(string device = "en-US", string[]? offered = null, bool noOffer = false)
    {
        Directory.CreateDirectory(_folder);
        TextResources.DirectoryOverride = _folder;
        Application.Language = CultureInfo.GetCultureInfo(device);
        Localizator.Reset();
        var tokens = offered ?? ["EN", "RU", "DE", "ZH"];
        Localizator.OfferedLanguages = () => noOffer ? null : tokens;
    }

    public HeadlessHost Host { get; } = new();

    public LogCapture Log { get; } = new();

    public IEnumerable<string> Errors => Log.Entries.Where(e => e.Type == Platform.Logging.LogType.Error).Select(e => e.Text);

    /// <summary>Writes a resource file; <paramref name="body"/> goes inside the body element unless <paramref name="raw"/>.</summary>
    public LocFixture File(string name, string body, bool raw = false)
    {
        System.IO.File.WriteAllText(Path.Combine(_folder, name + ".xml"), raw ? body : "<body>" + body + "</body>");
        return this;
    }

    public LocFixture Main(string lines) => File("loc", Languages + "<Text>" + lines + "</Text>");

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
