/*
 * Checks the reading of TrueType files: the font that ships with the program, its extraction from
 * a system font collection, glyph lookup and widths, and the rejection of damaged data. The tests
 * read the shipped font through one shared instance or as raw bytes. Whatever is wrong with the
 * data, loading has to fail with InvalidDataException.
 */
using System.Buffers.Binary;
using Thumpmeter.Platform.Desktop.Text;

namespace Thumpmeter.Platform.Tests.Desktop;

public class FontFileTests
{
    private const string SystemCollection = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    /// <summary>
    /// Loaded at first use and then shared; xUnit creates a new class instance for each test case,
    /// so an instance field would parse the font again and again.
    /// </summary>
    private static readonly Lazy<FontFile> Shipped = new(() => FontFile.Load(RepoFiles.ShippedFont));

    [Fact]
    public void Shipped_font_is_a_valid_standalone_truetype_file()
    {
        var bytes = File.ReadAllBytes(RepoFiles.ShippedFont);
        Assert.False(TrueTypeCollection.IsCollection(bytes));
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(bytes));
        // The head table of a TrueType font holds an adjustment that makes the whole file add up
        // to this value, so a changed byte would normally show here.
        Assert.Equal(0xB1B0AFBAu, TrueTypeCollection.Checksum(bytes));
        var font = Shipped.Value;
        Assert.Equal(2048, font.UnitsPerEm);
        Assert.True(font.CodePointCount > 30000, $"{font.CodePointCount} code points");
    }

    [Fact]
    public void Converting_the_debian_collection_reproduces_the_shipped_file()
    {
        if (!File.Exists(SystemCollection))
        {
            return; // fonts-wqy-microhei is not installed here; the shipped file is checked on its own above.
        }

        // The comparison is byte for byte, so table order and padding of the extracted face matter
        // too.
        var converted = TrueTypeCollection.ExtractFace(File.ReadAllBytes(SystemCollection));
        Assert.Equal(File.ReadAllBytes(RepoFiles.ShippedFont), converted);
    }

    [Theory]
    [InlineData('A', true)]
    [InlineData('ß', true)]
    [InlineData('Ё', true)]
    [InlineData('ğ', true)]
    [InlineData('低', true)]
    [InlineData('テ', true)]
    [InlineData('저', true)]
    [InlineData(0x1F600, false)] // an emoji: not in this font
    [InlineData(0xE000, false)] // private use
    public void Reports_which_code_points_it_has(int codePoint, bool expected)
    {
        Assert.Equal(expected, Shipped.Value.Has(codePoint));
    }

    [Fact]
    public void Advances_follow_the_glyphs()
    {
        var font = Shipped.Value;
        Assert.True(font.AdvanceUnits('W') > font.AdvanceUnits('i'));
        // Ideographs take a full em.
        Assert.Equal(font.UnitsPerEm, font.AdvanceUnits('低'));
        // Code points without a glyph still get an advance instead of an exception, the same for
        // both.
        Assert.Equal(font.AdvanceUnits(0x1F600), font.AdvanceUnits(0x1F601));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 9 })]
    [InlineData(new byte[] { (byte)'O', (byte)'T', (byte)'T', (byte)'O', 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(new byte[] { (byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 5, 0, 0, 0, 0 })]
    public void Damaged_files_are_reported_as_invalid_data(byte[] data)
    {
        // Throws accepts this exact type only, so an index error escaping from the parser would
        // fail the test, even for an empty array.
        Assert.Throws<InvalidDataException>(() => FontFile.FromBytes(data, "damaged.ttf"));
    }

    [Fact]
    public void Truncated_font_is_reported_as_invalid_data()
    {
        var bytes = File.ReadAllBytes(RepoFiles.ShippedFont);
        // The cut keeps the signature intact, so the damage must be noticed further in, and the
        // message must carry the given name.
        var error = Assert.Throws<InvalidDataException>(() => FontFile.FromBytes(bytes[..4096], "cut.ttf"));
        Assert.Contains("cut.ttf", error.Message);
    }
}
