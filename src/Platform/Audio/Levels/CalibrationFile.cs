using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Thumpmeter.Platform.Storage;

namespace Thumpmeter.Platform.Audio.Levels;

/// <summary>What a calibration file held: its response and, when its header gave one, the sensitivity offset.</summary>
public sealed record CalibrationFileContent(ResponseCorrection Response, double? OffsetDb, string? SensitivityHeader, CalibrationHeader? Header = null);

/// <summary>The kinds of refusal of a calibration file, for a reason in the interface language.</summary>
public enum CalibrationFileProblem
{
    Unreadable = 0,
    Missing,
    TooLarge,
    LineTooLong,
    BadOffset,
    NotRising,
    TooManyPoints,
    NoData,
    FieldCount,
    NotANumber,
    NotFinite,
    FrequencyNotPositive,
    DeviationTooLarge,
    AmbiguousComma,
    BadHeader,
}

/// <summary>
/// Why a calibration file was refused: the 1-based line (0 for the file as a whole), the reason in English (the
/// command line and the log), and its kind with the detail it names (the window's text).
/// </summary>
public sealed record CalibrationFileError(int Line, string Reason, CalibrationFileProblem Kind = CalibrationFileProblem.Unreadable, string Detail = "")
{
    public override string ToString() => $"line {Line}: {Reason}";
}

/// <summary>
/// Reads the frequency-response files that measurement microphones ship with: text lines of
/// "frequency dB [phase]", frequencies strictly increasing; blank lines; comment lines starting with <c>*</c>,
/// <c>"</c>, <c>#</c> or <c>;</c>. Numbers may start with their decimal separator (".5"). Between numbers: tabs or
/// semicolons, and then a comma is a decimal comma ("20	1,5"); else blanks or commas, and a decimal comma is
/// refused as ambiguous ("20 1,5" could be three numbers) unless the line uses decimal points. A comment may carry
/// the sensitivity in either usual form:
/// <list type="bullet">
/// <item><c>*1000Hz -38.6</c>: a 94 dB SPL tone at 1 kHz reads −38.6 dBFS, so the offset is 94 + 38.6 dB;</item>
/// <item><c>"Sens Factor =-1.3dB</c>: the microphone reads 1.3 dB below the nominal −18 dBFS at 94 dB SPL of a
/// digital measurement microphone, so the offset is 112 + 1.3 dB.</item>
/// </list>
/// Anything else is refused with its line number; nothing is returned in part.
/// </summary>
public static partial class CalibrationFile
{
    /// <summary>Longer lines are no calibration data; reading stops at the limit.</summary>
    public const int MaxLineLength = 1024;

    /// <summary>More points than any real file has (they have a few hundred to a few thousand).</summary>
    public const int MaxPoints = 100_000;

    /// <summary>Larger files are refused before reading (a long line is refused at its line number well before this).</summary>
    public const long MaxFileBytes = 64L << 20;

    /// <summary>The sensitivity a digital measurement microphone's "Sens Factor" is relative to: dBFS at 94 dB SPL.</summary>
    public const double NominalDigitalSensitivityDbfs = -18;

    private const double PascalDb = 94;

    // A number of a header: a decimal point or comma, digits before it optional ("-.6722", "-1,378").
    // ASCII digits only: \d also takes other scripts' digits, which the invariant number parser refuses.
    private const string HeaderNumber = @"([-+]?(?:[0-9]+(?:[.,][0-9]+)?|[.,][0-9]+))";

    [GeneratedRegex(@"^\s*[*""#;]?\s*""?\s*Sens\s*Factor\s*[=:]\s*" + HeaderNumber + @"\s*dB", RegexOptions.IgnoreCase)]
    private static partial Regex SensFactor();

    [GeneratedRegex(@"^\s*[*#;]\s*1000(?:[.,]0+)?\s*Hz\s*[,;:=]?\s*" + HeaderNumber, RegexOptions.IgnoreCase)]
    private static partial Regex Sensitivity1k();

    // A comment that names a sensitivity in either form, read or not.
    [GeneratedRegex(@"Sens\s*Factor|^\s*[*#;]\s*1000(?:[.,]0+)?\s*Hz", RegexOptions.IgnoreCase)]
    private static partial Regex LooksLikeSensitivity();

    // A decimal comma inside one field: digits on both sides.
    [GeneratedRegex(@"[0-9],[0-9]")]
    private static partial Regex DecimalComma();

    /// <summary>Reads the file at <paramref name="path"/>: its content, or why not (line 0 when the file itself cannot be read).</summary>
    public static (CalibrationFileContent? Content, CalibrationFileError? Error) Read(string path)
    {
        try
        {
            if (FileChecks.KindOf(path, out var size) is var kind && kind != FileKind.Regular)
            {
                // A pipe would block the reader for ever, a device never end: only a file of bytes is opened.
                return kind == FileKind.Missing
                    ? (null, new CalibrationFileError(0, "the file does not exist", CalibrationFileProblem.Missing))
                    : (null, new CalibrationFileError(0, FileChecks.NotRegularMessage(kind), CalibrationFileProblem.Unreadable, FileChecks.NotRegularMessage(kind)));
            }

            if (size > MaxFileBytes)
            {
                return (null, new CalibrationFileError(0, $"the file is larger than {MaxFileBytes >> 20} MB", CalibrationFileProblem.TooLarge, $"{MaxFileBytes >> 20}"));
            }

            var (stream, problem) = StoredFile.Open(path, MaxFileBytes, keepAside: false);
            if (stream is null)
            {
                return (null, new CalibrationFileError(0, problem ?? "the file does not exist", problem is null ? CalibrationFileProblem.Missing : CalibrationFileProblem.Unreadable, problem ?? ""));
            }

            using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return Parse(reader);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, new CalibrationFileError(0, e.Message, CalibrationFileProblem.Unreadable, e.Message));
        }
    }

    public static (CalibrationFileContent? Content, CalibrationFileError? Error) Parse(string text) => Parse(new StringReader(text));

    public static (CalibrationFileContent? Content, CalibrationFileError? Error) Parse(TextReader reader)
    {
        var points = new List<(double Hz, double Db)>();
        double? offset = null;
        string? header = null;
        CalibrationHeader? parsed = null;
        var line = new StringBuilder();
        var number = 0;
        while (true)
        {
            var (ended, tooLong) = ReadLine(reader, line);
            if (ended && line.Length == 0 && !tooLong)
            {
                break;
            }

            number++;
            if (tooLong)
            {
                return Refuse(number, $"the line is longer than {MaxLineLength} characters", CalibrationFileProblem.LineTooLong, $"{MaxLineLength}");
            }

            var text = line.ToString().Trim();
            if (number == 1 && text.Length > 0 && text[0] == '\uFEFF')
            {
                text = text[1..].Trim();
            }

            if (text.Length == 0)
            {
                continue;
            }

            if (text[0] is '*' or '"' or '#' or ';')
            {
                if (offset is null && ReadHeader(text) is { } read)
                {
                    var found = read.OffsetDb;
                    if (MicrophoneCalibration.CheckOffset(found) is { } bad)
                    {
                        return Refuse(number, $"the sensitivity gives an offset of {found.ToString("0.0", CultureInfo.InvariantCulture)} dB: {bad}", CalibrationFileProblem.BadOffset, found.ToString("0.0", CultureInfo.InvariantCulture));
                    }

                    offset = found;
                    header = text;
                    parsed = read;
                }
                else if (offset is null && LooksLikeSensitivity().IsMatch(text))
                {
                    // Ignored, the levels would stay in dBFS without a word.
                    return Refuse(number, $"the sensitivity \"{Shorten(text)}\" has no number that can be read", CalibrationFileProblem.BadHeader, Shorten(text));
                }

                continue;
            }

            if (ReadPoint(text, out var hz, out var db) is { } problem)
            {
                return (null, problem with { Line = number });
            }

            if (points.Count > 0 && !(hz > points[^1].Hz))
            {
                return Refuse(number, FormattableString.Invariant($"the frequency {hz} Hz does not rise above the line before ({points[^1].Hz} Hz)"), CalibrationFileProblem.NotRising, hz.ToString(CultureInfo.InvariantCulture));
            }

            if (points.Count == MaxPoints)
            {
                return Refuse(number, $"the file has more than {MaxPoints} frequency lines", CalibrationFileProblem.TooManyPoints, $"{MaxPoints}");
            }

            points.Add((hz, db));
            if (ended)
            {
                break;
            }
        }

        if (points.Count == 0)
        {
            return Refuse(Math.Max(1, number), "the file has no lines of \"frequency dB\"", CalibrationFileProblem.NoData);
        }

        return (new CalibrationFileContent(new ResponseCorrection(points), offset, header, parsed), null);
    }

    private static (CalibrationFileContent?, CalibrationFileError?) Refuse(int line, string reason, CalibrationFileProblem kind, string detail = "") =>
        (null, new CalibrationFileError(line, reason, kind, detail));

    /// <summary>The offset a sensitivity comment gives, or null when the comment is no sensitivity.</summary>
    public static double? ReadSensitivity(string comment) => ReadHeader(comment)?.OffsetDb;

    /// <summary>What a sensitivity comment says and the offset it gives, or null when the comment is no sensitivity.</summary>
    public static CalibrationHeader? ReadHeader(string comment)
    {
        if (SensFactor().Match(comment) is { Success: true } sens)
        {
            var factor = HeaderValue(sens);
            return new CalibrationHeader(comment, SensitivityHeaderKind.SensFactor, factor, PascalDb - (NominalDigitalSensitivityDbfs + factor));
        }

        if (Sensitivity1k().Match(comment) is { Success: true } s)
        {
            var dbfs = HeaderValue(s);
            return new CalibrationHeader(comment, SensitivityHeaderKind.Dbfs1k, dbfs, PascalDb - dbfs);
        }

        return null;
    }

    private static double HeaderValue(Match match) =>
        double.Parse(match.Groups[1].Value.Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture);

    private static CalibrationFileError? ReadPoint(string text, out double hz, out double db)
    {
        hz = db = 0;
        string[] fields;
        var decimalComma = text.Contains('\t') || text.Contains(';');
        if (decimalComma)
        {
            // Tabs or semicolons separate the numbers: a comma can only be a decimal comma.
            fields = text.Split([' ', '\t', ';'], StringSplitOptions.RemoveEmptyEntries);
        }
        else
        {
            if (!text.Contains('.') && text.Split(' ', StringSplitOptions.RemoveEmptyEntries) is { Length: > 1 } blankSeparated
                && blankSeparated.FirstOrDefault(f => DecimalComma().IsMatch(f)) is { } unclear)
            {
                return new(0, $"'{Shorten(unclear)}' may hold a decimal comma or separate two numbers; use decimal points, or tabs or semicolons between the numbers",
                    CalibrationFileProblem.AmbiguousComma, Shorten(unclear));
            }

            fields = text.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
        }

        if (fields.Length is < 2 or > 3)
        {
            return new(0, "expected \"frequency dB\" or \"frequency dB phase\"", CalibrationFileProblem.FieldCount);
        }

        var values = new double[fields.Length];
        for (var i = 0; i < fields.Length; i++)
        {
            if (!double.TryParse(decimalComma ? fields[i].Replace(',', '.') : fields[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]))
            {
                return new(0, $"'{Shorten(fields[i])}' is not a number", CalibrationFileProblem.NotANumber, Shorten(fields[i]));
            }

            if (!double.IsFinite(values[i]))
            {
                return new(0, $"'{Shorten(fields[i])}' is not a finite number", CalibrationFileProblem.NotFinite, Shorten(fields[i]));
            }
        }

        (hz, db) = (values[0], values[1]);
        if (!(hz > 0))
        {
            return new(0, FormattableString.Invariant($"the frequency must be above 0 Hz, not {hz}"), CalibrationFileProblem.FrequencyNotPositive, hz.ToString(CultureInfo.InvariantCulture));
        }

        if (Math.Abs(db) > 100)
        {
            return new(0, FormattableString.Invariant($"{db} dB is no microphone's deviation (at most ±100 dB)"), CalibrationFileProblem.DeviationTooLarge, db.ToString(CultureInfo.InvariantCulture));
        }

        return null;
    }

    private static string Shorten(string s) => s.Length <= 24 ? s : s[..24] + "…";

    /// <summary>Reads one line into <paramref name="line"/>, at most <see cref="MaxLineLength"/> characters of it.</summary>
    private static (bool Ended, bool TooLong) ReadLine(TextReader reader, StringBuilder line)
    {
        line.Clear();
        while (true)
        {
            var c = reader.Read();
            if (c < 0)
            {
                return (true, false);
            }

            if (c == '\n')
            {
                return (false, false);
            }

            if (c == '\r')
            {
                if (reader.Peek() == '\n')
                {
                    reader.Read();
                }

                return (false, false);
            }

            if (line.Length == MaxLineLength)
            {
                return (false, true);
            }

            line.Append((char)c);
        }
    }
}
