/*
 * Checks that TagBounds finds tag sizes larger than their file, and that AudioTagReader then
 * reports the problem in place of the tags. Fixture files go through the reader; the other cases
 * are built in memory by the helpers below and passed to TagBounds.Problem as streams. Each helper
 * writes a small but well-formed container in which one size or count can be made to lie, so a
 * case differs from its sound twin in that number alone. A null problem means the sizes were
 * accepted.
 */
using System.Buffers.Binary;
using System.Text;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Tracks;

namespace Thumpmeter.Tests.Tracks;

/// <summary>Tags whose sizes claim more than the file has are refused before the tag library allocates what they claim.</summary>
public sealed class TagBoundsTests : IDisposable
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Untrusted", "tags");
    private readonly string _dir = Directory.CreateTempSubdirectory("thumpmeter-tags-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The offsets follow from the layout: the RIFF header takes 12 bytes and a plain 24-byte fmt
    /// chunk follows, so LIST stands at 36; its 8-byte header and 4-byte list type put INAM at 48.
    /// </summary>
    [Theory]
    [InlineData("wav-list-claims-2gb.wav", "the RIFF chunk 'LIST' at byte 36 claims 2 GB")]
    [InlineData("wav-info-claims-2gb.wav", "the LIST chunk 'INAM' at byte 48 claims 2 GB")]
    [InlineData("mp3-id3-claims-256mb.mp3", "the ID3v2 tag at byte 0 claims 256 MB")]
    [InlineData("wav-id3-chunk-claims-more.wav", "the ID3v2 tag in the 'id3 ' chunk at byte 44 claims")]
    public void A_tag_that_claims_more_than_the_file_has_is_refused_with_where_and_how_much(string name, string reason)
    {
        using var log = new LogCapture();
        var info = AudioTagReader.Read(Path.Combine(Fixtures, name));
        // Compared by its start, so what the message says after the claimed size is left open.
        Assert.StartsWith("its tags are damaged: " + reason, info.TagProblem);
        Assert.Equal("", info.Title);
        Assert.True(log.Has(LogType.Warning, "were not read"));
    }

    [Fact]
    public void Sound_tags_are_read()
    {
        var info = AudioTagReader.Read(Path.Combine(Fixtures, "wav-tagged-good.wav"));
        Assert.Null(info.TagProblem);
        Assert.Equal("Song", info.Title);
        foreach (var file in Directory.GetFiles(Path.Combine(Thumpmeter.Fuzz.FuzzTarget.Repository(AppContext.BaseDirectory), "tests", "Platform.Tests", "Audio", "Fixtures")))
        {
            // The counterpart to the refusals: ordinary fixtures in the repository must not be
            // reported.
            Assert.Null(TagBounds.Problem(file));
        }
    }

    /// <summary>
    /// Each row holds a name for the failure message, the file's bytes and the start of the
    /// expected problem, or null. Sizes appear rounded in units of 1024: 1,000,000 bytes are 976.6
    /// KB, shown as 977 KB. The last row claims too much for sound data and not for a tag, so it is
    /// accepted.
    /// </summary>
    public static TheoryData<string, byte[], string?> Built() => new()
    {
        { "aiff id3 chunk", Aiff(Chunk("ID3 ", Id3(20), bigEndian: true, claim: 1_000_000)), "the AIFF chunk 'ID3 ' at byte 12 claims 977 KB" },
        { "aiff sound", Aiff(Chunk("ID3 ", Id3(20), bigEndian: true)), null },
        { "vorbis field count", Ogg(Comment(fields: 0x7FFF_FFFF)), "the Vorbis comment claims 2147483647 fields" },
        { "vorbis field length", Ogg(Comment(fields: 1, fieldLength: 0x7FFF_FFFF)), "the Vorbis comment's field 1 claims 2 GB" },
        { "vorbis vendor", Ogg(Comment(fields: 0, vendorLength: 0xFFFF_FFF0)), "the Vorbis comment's vendor claims 4 GB" },
        { "vorbis sound", Ogg(Comment(fields: 1)), null },
        { "ape footer", [.. new byte[200], .. Ape(size: 0x7FFF_FFFF)], "the APE tag at the end claims 2 GB" },
        { "ape sound", [.. new byte[200], .. Ape(size: 64)], null },
        { "data beyond the file", Riff(Chunk("data", new byte[8], bigEndian: false, claim: 0x7FFF_FFF0)), null },
    };

    [Theory]
    [MemberData(nameof(Built))]
    public void Each_container_checks_its_tag_sizes(string what, byte[] file, string? problem)
    {
        var found = TagBounds.Problem(new MemoryStream(file));
        if (problem is null)
        {
            Assert.True(found is null, $"{what}: {found}");
        }
        else
        {
            Assert.True(found?.StartsWith("its tags are damaged: " + problem, StringComparison.Ordinal), $"{what}: {found}");
        }
    }

    /// <summary>
    /// Builds a chunk of id, 4-byte size and body. The claim replaces only the size field and never
    /// the body, and an odd body gets one padding byte that the size does not count.
    /// </summary>
    private static byte[] Chunk(string id, byte[] body, bool bigEndian, uint? claim = null)
    {
        var size = new byte[4];
        if (bigEndian)
        {
            BinaryPrimitives.WriteUInt32BigEndian(size, claim ?? (uint)body.Length);
        }
        else
        {
            BinaryPrimitives.WriteUInt32LittleEndian(size, claim ?? (uint)body.Length);
        }

        return [.. Encoding.ASCII.GetBytes(id), .. size, .. body, .. body.Length % 2 == 1 ? new byte[1] : []];
    }

    /// <summary>
    /// The size counts what follows it: 4 bytes for WAVE plus the chunks.
    /// </summary>
    private static byte[] Riff(byte[] chunks) => [.. "RIFF"u8, .. BitConverter.GetBytes(4 + chunks.Length), .. "WAVE"u8, .. chunks];

    /// <summary>
    /// The size is big-endian with only its last byte filled, so the chunks may take at most 251
    /// bytes. With Id3(20) they take 38, which gives 42, and the first chunk stands at byte 12.
    /// </summary>
    private static byte[] Aiff(byte[] chunks) => [.. "FORM"u8, 0, 0, 0, (byte)(4 + chunks.Length), .. "AIFF"u8, .. chunks];

    /// <summary>
    /// A 10-byte header and a zeroed body. ID3v2 sizes use 7 bits per byte, so this single byte
    /// holds for sizes up to 127.
    /// </summary>
    private static byte[] Id3(int size) => [.. "ID3"u8, 3, 0, 0, 0, 0, 0, (byte)size, .. new byte[size]];

    /// <summary>
    /// The vendor "test" and the field "A=bcd" are written with their real 4 and 5 bytes whatever
    /// lengths are claimed; the defaults are the true lengths.
    /// </summary>
    private static byte[] Comment(uint fields, uint fieldLength = 5, uint vendorLength = 4)
    {
        var packet = new List<byte>("\u0003vorbis"u8.ToArray());
        packet.AddRange(BitConverter.GetBytes(vendorLength));
        packet.AddRange("test"u8.ToArray());
        packet.AddRange(BitConverter.GetBytes(fields));
        // At most three fields are written, so a claim of 2147483647 fields still gives a tiny
        // packet.
        for (var i = 0; i < Math.Min(fields, 3); i++)
        {
            packet.AddRange(BitConverter.GetBytes(fieldLength));
            packet.AddRange("A=bcd"u8.ToArray());
        }

        packet.Add(1);
        return [.. packet];
    }

    /// <summary>Two Ogg pages: an identification packet, then <paramref name="comment"/> (no checksums: the check does not need them).</summary>
    private static byte[] Ogg(byte[] comment) => [.. Page([.. "\u0001vorbis"u8, .. new byte[23]]), .. Page(comment)];

    private static byte[] Page(byte[] packet)
    {
        var lacing = new List<byte>();
        var left = packet.Length;
        // A packet's length is written as bytes of 255 and a last one below 255: 300 becomes 255,
        // 45, and exactly 255 becomes 255, 0, so the closing byte is needed even when nothing is
        // left. The count must fit one byte, which limits a packet to one page.
        while (left >= 255)
        {
            lacing.Add(255);
            left -= 255;
        }

        lacing.Add((byte)left);
        return [.. "OggS"u8, 0, 0, .. new byte[8], 1, 0, 0, 0, .. new byte[4], .. new byte[4], (byte)lacing.Count, .. lacing, .. packet];
    }

    /// <summary>
    /// A 32-byte footer: magic, version, claimed size, one item and 12 zero bytes. After 200 bytes
    /// of filler the file has 232, so a claim of 64 fits.
    /// </summary>
    private static byte[] Ape(uint size) => [.. "APETAGEX"u8, .. BitConverter.GetBytes(2000), .. BitConverter.GetBytes(size), .. BitConverter.GetBytes(1), .. new byte[12]];
}
