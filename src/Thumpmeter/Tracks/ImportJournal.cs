using System.Text;

namespace Thumpmeter.Tracks;

/// <summary>
/// The journal of one import batch, a file in the audio folder held open while the batch runs: it names each copy
/// before the copy is made ("+NAME") and takes back a name whose file turned out to be there already ("-NAME").
/// The batch writes the catalogue before it ends; the journal goes with the batch (also with a killed process's
/// lock: a journal nobody holds is one whose program ended). So a starting program knows an unfinished copy by
/// what the journal says, never by the catalogue's silence. Any thread, one at a time.
/// </summary>
public sealed class ImportJournal : IDisposable
{
    public const string Prefix = ".import-";
    public const string Suffix = ".lock";

    private readonly FileStream _file;
    private readonly object _gate = new();

    private ImportJournal(FileStream file) => _file = file;

    /// <summary>Starts a journal in <paramref name="folder"/> (created if needed).</summary>
    public static ImportJournal Begin(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, $"{Prefix}{Environment.ProcessId}-{Guid.NewGuid():N}{Suffix}");
        // Others may read it (a starting program leaves a running import's copies alone); only its owner writes.
        return new ImportJournal(new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.Read, 1, FileOptions.DeleteOnClose));
    }

    /// <summary>Notes that the file <paramref name="fileName"/> is about to be created by this batch; on disk before it returns.</summary>
    public void Record(string fileName) => Write('+', fileName);

    /// <summary>Takes back <see cref="Record"/>: the file was not this batch's to make.</summary>
    public void Forget(string fileName) => Write('-', fileName);

    private void Write(char sign, string fileName)
    {
        var line = Encoding.UTF8.GetBytes(sign + fileName + "\n");
        lock (_gate)
        {
            _file.Write(line);
            _file.Flush(flushToDisk: true);
        }
    }

    public void Dispose() => _file.Dispose();

    /// <summary>The file names a journal's text says its batch created (recorded and not taken back).</summary>
    public static HashSet<string> Created(string text, StringComparer comparer)
    {
        var names = new HashSet<string>(comparer);
        var lines = text.Split('\n');
        // The last piece has no end of line: a write cut short, which names nothing for certain.
        foreach (var line in lines[..^1])
        {
            if (line.Length < 2)
            {
                continue;
            }

            if (line[0] == '+')
            {
                names.Add(line[1..]);
            }
            else if (line[0] == '-')
            {
                names.Remove(line[1..]);
            }
        }

        return names;
    }
}
