using System.Text.Json;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;

namespace Thumpmeter.Platform.Android;

/// <summary>
/// The permission decisions of one data folder, in <see cref="FileName"/>: a JSON object of permission name to
/// "granted", "denied" or "denied-for-good". Written whole through a temporary file, so a crash leaves the old
/// decisions or the new ones. A file that cannot be read counts as no decisions (with a warning). Main thread.
/// </summary>
internal sealed class PermissionRecords
{
    public const string FileName = "permissions.json";

    /// <summary>A few permissions take a few dozen bytes; a larger file is no record of ours.</summary>
    public const long MaxFileBytes = 64 * 1024;

    /// <summary>
    /// Holds no NotAsked entries: Set removes the key instead and Parse has no text for that state,
    /// so a missing key is what means never asked.
    /// </summary>
    private readonly Dictionary<string, PermissionState> _states = new(StringComparer.Ordinal);
    private readonly string _path;

    private PermissionRecords(string directory) => _path = Path.Combine(directory, FileName);

    public IReadOnlyDictionary<string, PermissionState> States => _states;

    public static PermissionRecords Load(string directory)
    {
        var records = new PermissionRecords(directory);
        var content = StoredFile.Read(records._path, MaxFileBytes);
        if (content.Problem is { } problem)
        {
            PlatformLog.Warning($"Permissions: {problem}; every permission counts as never asked");
        }

        if (content.Bytes is not { } bytes)
        {
            return records;
        }

        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("not a JSON object");
            }

            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                if (entry.Value.ValueKind == JsonValueKind.String && Parse(entry.Value.GetString()) is { } state)
                {
                    records._states[entry.Name] = state;
                }
                else
                {
                    PlatformLog.Warning($"Permissions: '{records._path}' has an unknown decision for {entry.Name}; it counts as never asked");
                }
            }
        }
        catch (JsonException e)
        {
            records._states.Clear();
            PlatformLog.Warning($"Permissions: {StoredFile.KeepAside(records._path, "damaged: " + e.Message)}; every permission counts as never asked");
        }

        return records;
    }

    public PermissionState StateOf(string permission) =>
        _states.TryGetValue(permission, out var state) ? state : PermissionState.NotAsked;

    /// <summary>Records the decision and writes the file; false (logged) when it could not be written.</summary>
    public bool Set(string permission, PermissionState state)
    {
        if (state == PermissionState.NotAsked)
        {
            _states.Remove(permission);
        }
        else
        {
            _states[permission] = state;
        }

        // The dictionary has already changed, so a failed write returns false but the decision
        // still counts until the records are loaded again.
        return Save();
    }

    private bool Save()
    {
        // The temporary file sits beside the real one, so the move stays within one folder and
        // replaces the old file only after the new text is fully written.
        var temp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var json = JsonSerializer.Serialize(_states.ToDictionary(p => p.Key, p => Name(p.Value), StringComparer.Ordinal));
            File.WriteAllText(temp, json);
            File.Move(temp, _path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Error($"Permissions: the decisions could not be written to '{_path}' ({e.Message}); they hold for this run only");
            // Clean-up is best effort: a leftover temporary file is not read by Load and is
            // overwritten by the next save.
            try
            {
                File.Delete(temp);
            }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException)
            {
            }

            return false;
        }
    }

    /// <summary>
    /// These words must stay in step with Parse; a stored word that Parse does not know counts as
    /// never asked. The last arm stands for DeniedForGood, as NotAsked is not stored.
    /// </summary>
    private static string Name(PermissionState state) => state switch
    {
        PermissionState.Granted => "granted",
        PermissionState.Denied => "denied",
        _ => "denied-for-good",
    };

    /// <summary>
    /// The match is case-sensitive, so "Granted" gives null, which Load reports as unknown.
    /// </summary>
    private static PermissionState? Parse(string? text) => text switch
    {
        "granted" => PermissionState.Granted,
        "denied" => PermissionState.Denied,
        "denied-for-good" => PermissionState.DeniedForGood,
        _ => null,
    };
}
