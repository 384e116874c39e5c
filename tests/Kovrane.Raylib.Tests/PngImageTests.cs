namespace Kovrane.Raylib.Tests;

public class PngImageTests
{
    // 3x4 RGBA; its rows are stored with the Sub, Up, Average and Paeth filters in turn,
    // so every unfiltering path has to be right for the pixels to come back.
    private const string Filtered =
        "iVBORw0KGgoAAAANSUhEUgAAAAMAAAAECAYAAABLLYUHAAAAOklEQVR4nGP8z8DwnxFIMAAJJm4ROQYNY5tGt4BoRubDUcoNgRJ/HapW7mllMZ99loGRkZGhoaHhNwCHKBA3wDwExAAAAABJRU5ErkJggg==";

    [Fact]
    public void Pixels_come_back_through_every_row_filter_top_row_first()
    {
        var png = PngImage.Read(Convert.FromBase64String(Filtered));
        Assert.Equal((3, 4), (png.Width, png.Height));
        uint[] expected =
        [
            0xFF0000FF, 0x00FF00FF, 0x0000FFFF,
            0x0A141EFF, 0x28323C80, 0x46505A00,
            0xC86432FF, 0xC96334FF, 0x01020304,
            0xFFFFFFFF, 0x000000FF, 0x808080FF,
        ];
        Assert.Equal(expected, png.Pixels);
        Assert.Equal(12, png.DistinctColours());
    }

    [Fact]
    public void A_file_that_is_not_a_png_is_refused() =>
        Assert.Throws<InvalidDataException>(() => PngImage.Read("GIF89a not a png"u8.ToArray()));
}
