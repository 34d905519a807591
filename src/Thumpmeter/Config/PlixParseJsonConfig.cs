using System.Collections;
using Thumpmeter.App;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Net;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Timing;

namespace Thumpmeter.Config;

/// <summary>
/// Reads and checks the two shipped configuration files when it is created and fills
/// <see cref="PlixAppParamsInside"/>. A missing file or a missing required key is logged and stops the program.
/// Each file is read once per process: the start-up check reads them before any scene, and the parser made
/// later takes that outcome. One instance per process, on a persistent object. Main thread.
/// </summary>
public sealed partial class PlixParseJsonConfig : Component
{
    /// <summary>The parser's logger; every line starts with "PlixConfigParser: ".</summary>
    public static readonly PlixLogger plixLogger = PlixLogger.GetInstance("PlixConfigParser: ");

    /// <summary>Logs each value read; set by the start-up code before the parser is created.</summary>
    public static bool DebugMode { get; set; }

    /// <summary>True once the end of parsing has been announced (app_config.json passed every check).</summary>
    public static bool isInit { get; private set; }

    public static PlixParseJsonConfig? Instance { get; private set; }

    /// <summary>True once a missing or invalid shipped file has asked the program to stop.</summary>
    public static bool Stopped { get; private set; }

    /// <summary>The message of the first missing or invalid shipped file that stopped the program, or null.</summary>
    public static string? FailureMessage { get; private set; }

    /// <summary>The files read so far: each is read once per process, and its outcome stands for later readers.</summary>
    private static readonly HashSet<string> FilesRead = new(StringComparer.Ordinal);

    /// <summary>The parse-end event: raised once, when app_config.json has passed its checks.</summary>
    public static event Action? Init;

    private bool _reading;

    /// <summary>Runs <paramref name="callback"/> at once when parsing has ended, otherwise once when it ends.</summary>
    public static void isParseEnd(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (isInit)
        {
            callback();
        }
        else
        {
            Init += callback;
        }
    }

    /// <summary>
    /// Reads and checks both files at once, without a frame loop, and announces the end of parsing; true when
    /// the program may start. For start-up before any scene exists; does nothing more once parsing has ended.
    /// </summary>
    public static bool ParseShippedFilesNow()
    {
        if (!isInit)
        {
            RunToEnd(ReadFile(PlixAppParamsInside.APP_CONFIG_FILE, ParseAppConfig));
            RunToEnd(ReadFile(PlixAppParamsInside.DEFAULT_STORAGE_CONFIG_FILE, ParseDefaultStorageConfig));
        }

        return isInit && !Stopped;
    }

    protected override void Awake()
    {
        if (Alive(Instance))
        {
            SceneObject.Destroy();
            return;
        }

        Instance = this;
        SceneObject.MarkPersistent();
    }

    // Routines run only on a component in play, which it is from here on; at creation this follows Awake at once.
    protected override void OnEnable()
    {
        if (_reading || Instance != this)
        {
            return;
        }

        _reading = true;
        StartRoutine(ReadFile(PlixAppParamsInside.APP_CONFIG_FILE, ParseAppConfig));
        StartRoutine(ReadFile(PlixAppParamsInside.DEFAULT_STORAGE_CONFIG_FILE, ParseDefaultStorageConfig));
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Forgets everything parsed and every listener, so that a new parser starts from scratch (tests).</summary>
    internal static void Reset()
    {
        PlixAppParamsInside.Reset();
        isInit = false;
        Stopped = false;
        FailureMessage = null;
        FilesRead.Clear();
        Init = null;
        Instance = null;
        DebugMode = false;
    }

    private static IEnumerator ReadFile(string fileName, Action<string> parse)
    {
        var path = ShippedSettings.PathOf(fileName);
        if (!FilesRead.Add(fileName))
        {
            // Read already (by the start-up check): a second read could only disagree with what the program started on.
            if (Stopped)
            {
                StopApp(FailureMessage ?? fileName);
            }
        }
        else if (ShippedSettings.IsPackaged(path))
        {
            // Inside a package the files are reached through a request; an unreadable one reads as empty text.
            using var request = WebRequest.Get(path).Send();
            yield return request;
            parse(request.Text);
        }
        else if (TryReadFile(fileName, out var text))
        {
            parse(text);
        }

        EndOfParsing();
    }

    private static bool TryReadFile(string fileName, out string text)
    {
        try
        {
            text = ShippedSettings.ReadText(fileName);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            var message = "Отсутствует файл " + fileName + "! " + e.Message;
            plixLogger.LogError(message);
            StopApp(message);
            text = string.Empty;
            return false;
        }
    }

    private static void EndOfParsing()
    {
        if (!PlixAppParamsInside._loaded || isInit)
        {
            return;
        }

        isInit = true;
        Init?.Invoke();
    }

    private static void StopApp(string message)
    {
        Stopped = true;
        FailureMessage ??= message;
        if (FrameLoop.Current is not null)
        {
            Application.Quit();
        }
    }

    private static void RunToEnd(IEnumerator routine)
    {
        while (routine.MoveNext())
        {
            if (routine.Current is WebRequest request)
            {
                request.Wait();
            }
        }
    }
}
