using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Thumpmeter.NativePlugins.Hosting;
using Thumpmeter.Platform.Android;

namespace Thumpmeter.NativePlugins.Analytics;

/// <summary>
/// The desktop's analytics plugin, registered as the Java class <see cref="JavaName"/>. It sends nothing anywhere:
/// every call becomes one JSON line, {"time": UTC with milliseconds, "call": the Java method, "arguments": [...]}
/// (a data map as an object in its order), recorded in <see cref="AnalyticsJournal.FileName"/> in the data
/// folder by the plugin's own thread, only once the user has accepted the base policy. The plugin sends no
/// messages. Java methods: any thread; the call's time and arguments are taken on the caller's.
/// </summary>
public static class AnalyticsPlugin
{
    public const string JavaName = "net.thumpmeter.plugins.analytics.AnalyticsPlugin";

    internal const string LogPrefix = "Analytics plugin: ";

    private static readonly JsonWriterOptions LineFormat = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly PluginThread Worker = new("Analytics plugin");
    private static int _exitHooked;

    /// <summary>The plugin's file and its batches.</summary>
    internal static AnalyticsJournal Journal { get; } = new(Worker, LogPrefix);

    /// <summary>The plugin's thread (tests wait on it).</summary>
    internal static PluginThread Thread => Worker;

    /// <summary>The clock of the lines' times (tests fix it).</summary>
    internal static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Where the events go: the file in the data folder.</summary>
    public static string FilePath => Journal.FilePath;

    public static void logEvent(string logEventName) => Record(nameof(logEvent), logEventName);

    public static void logEventWithData(string logEventName, JavaHashMap data) => Record(nameof(logEventWithData), logEventName, Snapshot(data));

    public static void setCustomData(JavaHashMap data) => Record(nameof(setCustomData), Snapshot(data));

    public static void logRevenue(string productID, float price, int quantity) => Record(nameof(logRevenue), productID, price, quantity);

    public static void logRevenueWithData(string productID, float price, int quantity, string type, string receipt, JavaHashMap data) =>
        Record(nameof(logRevenueWithData), productID, price, quantity, type, receipt, Snapshot(data));

    public static void setUserProperty(string property, string value) => Record(nameof(setUserProperty), property, value);

    public static void setOnceUserProperty(string property, string value) => Record(nameof(setOnceUserProperty), property, value);

    public static void unsetUserProperty(string property) => Record(nameof(unsetUserProperty), property);

    public static void addUserProperty(string property, int amount) => Record(nameof(addUserProperty), property, amount);

    public static void appendUserProperty(string property, string value) => Record(nameof(appendUserProperty), property, value);

    public static void prependUserProperty(string property, string value) => Record(nameof(prependUserProperty), property, value);

    public static void setUserProperties(string properties) => Record(nameof(setUserProperties), properties);

    public static void applyUserProperties() => Record(nameof(applyUserProperties));

    public static void clearUserProperties() => Record(nameof(clearUserProperties));

    /// <summary>Follows the consent decision from start-up on: a refusal deletes the recorded events even if no event comes.</summary>
    public static void FollowConsent() => Journal.Follow();

    /// <summary>Writes what the consent decision allows and waits for it: at the program's end. False if it took longer than <paramref name="timeout"/>.</summary>
    public static bool Flush(TimeSpan timeout) => Journal.Flush(timeout);

    /// <summary>Back to a fresh process (tests): nothing held or waiting, the data folder's file, the system clock.</summary>
    internal static void Reset()
    {
        Worker.WaitIdle(TimeSpan.FromSeconds(5));
        Journal.Clear();
        Journal.Folder = () => Platform.Storage.AppPaths.DataDirectory;
        Journal.BatchDelay = TimeSpan.FromSeconds(1);
        Journal.BatchSize = 64;
        Journal.RetryDelay = TimeSpan.FromSeconds(10);
        Clock = TimeProvider.System;
    }

    /// <summary>One call as its JSON line; the arguments are strings, numbers, or maps already copied.</summary>
    internal static string Line(DateTimeOffset time, string call, IReadOnlyList<object?> arguments)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, LineFormat))
        {
            json.WriteStartObject();
            json.WriteString("time", time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteString("call", call);
            json.WriteStartArray("arguments");
            foreach (var argument in arguments)
            {
                switch (argument)
                {
                    case null:
                        json.WriteNullValue();
                        break;
                    case string text:
                        json.WriteStringValue(text);
                        break;
                    case int number:
                        json.WriteNumberValue(number);
                        break;
                    case float number when float.IsFinite(number):
                        json.WriteNumberValue(number);
                        break;
                    case float number:
                        // JSON has no NaN or infinity; the text keeps what was passed.
                        json.WriteStringValue(number.ToString(CultureInfo.InvariantCulture));
                        break;
                    case IReadOnlyList<KeyValuePair<string, string?>> map:
                        json.WriteStartObject();
                        foreach (var (key, value) in map)
                        {
                            json.WriteString(key, value);
                        }

                        json.WriteEndObject();
                        break;
                    default:
                        json.WriteStringValue(Convert.ToString(argument, CultureInfo.InvariantCulture));
                        break;
                }
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void Record(string call, params object?[] arguments)
    {
        HookExit();
        // The log names the call and its event or property, never its data.
        Journal.Add(Line(Clock.GetUtcNow(), call, arguments), arguments is [string name, ..] ? call + " " + name : call);
    }

    /// <summary>The map's entries now, on the caller's thread: the app releases the map after the call.</summary>
    private static IReadOnlyList<KeyValuePair<string, string?>>? Snapshot(JavaHashMap? map) =>
        map?.Entries().Select(e => new KeyValuePair<string, string?>(Convert.ToString(e.Key, CultureInfo.InvariantCulture) ?? "null",
            e.Value is null ? null : Convert.ToString(e.Value, CultureInfo.InvariantCulture))).ToList();

    /// <summary>A last flush when the process ends without the program's own (a host that never calls it).</summary>
    private static void HookExit()
    {
        if (Interlocked.Exchange(ref _exitHooked, 1) == 0)
        {
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Journal.Flush(TimeSpan.FromSeconds(2));
        }
    }
}
