/*
 * Checks the desktop program's command-line parser and its PNG reader. DesktopOptions.Parse must
 * give either options and no error, or null and a reason. The PNG tests need no files: the nested
 * Png class filters, compresses and wraps generated pixels into a PNG in memory, and PngCheck
 * reads it back, either as raw pixels or as a summary of its colours.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Varnex.Desktop;

namespace Varnex.Platform.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void A_headless_run_takes_its_length_and_report_interval_in_game_minutes()
    {
        // Mixes the two forms, a value as the next argument and a value after an equals sign, in
        // one command line.
        DesktopOptions? o = DesktopOptions.Parse(["--headless", "--autoplay", "--game-minutes", "2.5", "--report-every=0.5", "--data-dir", "/tmp/d", "--away", "8"], out string? error);
        Assert.True(o is not null, error);
        Assert.True(o.Headless);
        Assert.Equal(8, o.AwayHours);
        Assert.Equal(2.5, o.GameMinutes);
        Assert.Equal(0.5, o.ReportEvery);
        // Zero stands for no frame count given; it can't be confused with a request, since
        // --frames 0 is refused.
        Assert.Equal(0, o.Frames);
        // Without --pace the autoplayer gets the Full pace, and Same expects the shared instance
        // itself.
        Assert.Same(Varnex.Game.ScriptedPace.Full, o.Pace);
        DesktopOptions? human = DesktopOptions.Parse(["--headless", "--autoplay", "--pace", "human"], out error);
        Assert.Same(Varnex.Game.ScriptedPace.Human, human?.Pace);
    }

    [Fact]
    public void The_version_and_the_icon_are_asked_for_without_a_window_and_a_given_size_is_marked()
    {
        DesktopOptions? v = DesktopOptions.Parse(["--version"], out _);
        // SizeGiven separates a size that was asked for from the default one, which Width and
        // Height alone can't do.
        Assert.True(v is { Version: true, WriteIcon: null, SizeGiven: false });
        DesktopOptions? i = DesktopOptions.Parse(["--write-icon", "/tmp/icon.png", "--size=800x600"], out _);
        Assert.True(i is { Version: false, WriteIcon: "/tmp/icon.png", SizeGiven: true, Width: 800, Height: 600 });
        Assert.Null(DesktopOptions.Parse(["--version=1"], out string? error));
        Assert.Contains("takes no value", error, StringComparison.Ordinal);
    }

    [Fact]
    public void No_arguments_mean_an_interactive_run_with_defaults()
    {
        DesktopOptions? o = DesktopOptions.Parse([], out string? error);
        Assert.NotNull(o);
        Assert.Null(error);
        Assert.Equal(0, o.Frames);
        Assert.Equal(1, o.Seed);
        Assert.Null(o.DataDir);
        Assert.Null(o.Screenshot);
        Assert.False(o.Autoplay);
        Assert.False(o.Verbose);
        Assert.Null(o.Scene);
        Assert.Equal((1280, 720), (o.Width, o.Height));
    }

    [Theory]
    [InlineData("--frames|600|--screenshot|/tmp/a b/shot.png|--data-dir|/tmp/d|--seed|-7|--autoplay|--verbose|--scene|EngineDemo|--size|1920x1080")]
    [InlineData("--frames=600|--screenshot=/tmp/a b/shot.png|--data-dir=/tmp/d|--seed=-7|--autoplay|--verbose|--scene=EngineDemo|--size=1920X1080")]
    public void Every_option_is_read_in_either_form(string commandLine)
    {
        // The bar separates arguments because one path contains a blank, at which a split would
        // cut it in two.
        string[] args = commandLine.Split('|');
        DesktopOptions? o = DesktopOptions.Parse(args, out string? error);
        Assert.True(o is not null, error);
        Assert.Equal(600, o.Frames);
        Assert.Equal("/tmp/a b/shot.png", o.Screenshot);
        Assert.Equal("/tmp/d", o.DataDir);
        // A single leading dash is still a value here, whereas a following option such as --frames
        // after --data-dir counts as a missing value.
        Assert.Equal(-7, o.Seed);
        Assert.True(o.Autoplay);
        Assert.True(o.Verbose);
        Assert.Equal("EngineDemo", o.Scene);
        Assert.Equal((1920, 1080), (o.Width, o.Height));
    }

    /// <summary>
    /// The size rows cover two different refusals. Text of the wrong shape, including a number too
    /// large for an int such as 99999999999, is answered with the expected form, while well-formed
    /// sizes such as 100x100 or 20000x1080 are answered with the allowed range.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fullscreen" }, "unknown option '--fullscreen'")]
    [InlineData(new[] { "scene" }, "unexpected argument 'scene'")]
    [InlineData(new[] { "--frames" }, "option '--frames' needs a value")]
    [InlineData(new[] { "--frames", "0" }, "positive whole number")]
    [InlineData(new[] { "--frames", "ten" }, "positive whole number")]
    [InlineData(new[] { "--seed", "1.5" }, "whole number")]
    [InlineData(new[] { "--data-dir", "--frames", "5" }, "option '--data-dir' needs a value")]
    [InlineData(new[] { "--autoplay=yes" }, "takes no value")]
    [InlineData(new[] { "--pace", "human" }, "--pace needs --autoplay")]
    [InlineData(new[] { "--autoplay", "--pace", "slow" }, "needs full or human")]
    [InlineData(new[] { "--scene" }, "option '--scene' needs a value")]
    [InlineData(new[] { "--screenshot", "shot.png" }, "--screenshot needs --frames N")]
    [InlineData(new[] { "--frames", "5", "--screenshot", "shot.jpg" }, "must end in .png")]
    [InlineData(new[] { "--game-minutes", "5" }, "--game-minutes needs --headless")]
    [InlineData(new[] { "--report-every", "1" }, "--report-every needs --headless")]
    [InlineData(new[] { "--headless", "--game-minutes", "0" }, "positive number of minutes")]
    [InlineData(new[] { "--headless", "--game-minutes", "-3" }, "positive number of minutes")]
    [InlineData(new[] { "--headless", "--game-minutes", "NaN" }, "positive number of minutes")]
    [InlineData(new[] { "--headless", "--frames", "5" }, "not --frames")]
    [InlineData(new[] { "--away", "0" }, "positive number of hours")]
    [InlineData(new[] { "--away", "eight" }, "positive number of hours")]
    [InlineData(new[] { "--headless", "--frames", "5", "--screenshot", "a.png" }, "cannot go with --headless")]
    [InlineData(new[] { "--headless", "--size", "800x600" }, "--size needs a window")]
    [InlineData(new[] { "--size" }, "option '--size' needs a value")]
    [InlineData(new[] { "--size", "1920" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "1920x" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "x1080" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "-1920x1080" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "1920x1080x2" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "19.5x1080" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "99999999999x1080" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "100x100" }, "from 320x240")]
    [InlineData(new[] { "--size", "20000x1080" }, "from 320x240")]
    public void Bad_command_lines_are_refused_with_a_reason(string[] args, string reason)
    {
        DesktopOptions? o = DesktopOptions.Parse(args, out string? error);
        Assert.Null(o);
        Assert.NotNull(error);
        // Each row gives just a fragment of the message, so the wording around it may change
        // without breaking the test.
        Assert.Contains(reason, error);
    }
}

public class PngCheckTests
{
    [Fact]
    public void A_picture_of_one_colour_is_blank()
    {
        byte[] png = Png.Rgb(4, 3, (_, _) => (20, 40, 60));
        PngSummary s = PngCheck.Summarize(new MemoryStream(png));
        Assert.Equal((4, 3), (s.Width, s.Height));
        Assert.True(s.IsBlank);
        Assert.Equal(1.0, s.DominantShare);
    }

    [Fact]
    public void One_different_pixel_is_enough_not_to_be_blank()
    {
        // The last pixel differs by a single step of red, 21 against 20, so the check allows no
        // tolerance between colours.
        byte[] png = Png.Rgb(5, 5, (x, y) => x == 4 && y == 4 ? ((byte)21, (byte)40, (byte)60) : ((byte)20, (byte)40, (byte)60));
        PngSummary s = PngCheck.Summarize(new MemoryStream(png));
        Assert.False(s.IsBlank);
        Assert.Equal(2, s.DistinctColours);
        // 24 of the 25 pixels share the main colour, a share of 0.96.
        Assert.Equal(24.0 / 25.0, s.DominantShare, 6);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_row_filter_decodes_to_the_original_pixels(byte filter)
    {
        (byte, byte, byte) Pixel(int x, int y) => ((byte)((x * 37) + (y * 11)), (byte)(200 - (x * y)), (byte)((x ^ y) * 19));
        // The pattern changes along both axes, so a reader that takes the wrong neighbour gets
        // wrong bytes. Red also wraps: at x = 6, y = 5 it is 222 + 55 = 277, stored as 21.
        byte[] png = Png.Rgb(7, 6, Pixel, filter);
        (int w, int h, uint[] pixels) = PngCheck.Decode(new MemoryStream(png));
        Assert.Equal((7, 6), (w, h));
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                (byte r, byte g, byte b) = Pixel(x, y);
                // Pixels come row by row, packed with red in the top byte and alpha in the lowest;
                // alpha is 255 because the picture has none of its own.
                Assert.Equal(((uint)r << 24) | ((uint)g << 16) | ((uint)b << 8) | 255u, pixels[(y * w) + x]);
            }
        }
    }

    [Fact]
    public void A_file_that_is_not_a_png_is_refused()
    {
        Assert.Throws<InvalidDataException>(() => PngCheck.Decode(new MemoryStream(Encoding.ASCII.GetBytes("GIF89a not a png"))));
    }

    /// <summary>Writes 8-bit RGB PNGs, every row with the given filter, to feed the reader.</summary>
    private static class Png
    {
        public static byte[] Rgb(int width, int height, Func<int, int, (byte R, byte G, byte B)> pixel, byte filter = 0)
        {
            int stride = width * 3;
            var raw = new MemoryStream();
            // The row above the first one counts as all zeros, as the PNG format demands.
            byte[] previous = new byte[stride];
            for (int y = 0; y < height; y++)
            {
                byte[] row = new byte[stride];
                for (int x = 0; x < width; x++) (row[x * 3], row[(x * 3) + 1], row[(x * 3) + 2]) = pixel(x, y);
                // Each row starts with its filter number, so the raw data holds stride + 1 bytes
                // per row.
                raw.WriteByte(filter);
                for (int i = 0; i < stride; i++)
                {
                    // Filters work on bytes, and the same channel of the pixel to the left lies 3
                    // bytes back; left of the first pixel counts as 0. The neighbours are the
                    // unfiltered bytes, since those are what a decoder has restored by then.
                    int left = i >= 3 ? row[i - 3] : 0, up = previous[i], upLeft = i >= 3 ? previous[i - 3] : 0;
                    int predicted = filter switch
                    {
                        1 => left,
                        2 => up,
                        3 => (left + up) >> 1,
                        4 => Paeth(left, up, upLeft),
                        _ => 0,
                    };
                    // The difference is kept modulo 256: 5 - 10 is stored as 251, and the reader's
                    // 251 + 10 = 261 wraps back to 5.
                    raw.WriteByte((byte)(row[i] - predicted));
                }
                // Moves on only after the whole row is written. Each row has its own array, so the
                // next one can't overwrite the bytes it is predicted from.
                previous = row;
            }

            var compressed = new MemoryStream();
            // The compressed data is complete only once the ZLibStream is disposed, which happens
            // at the end of this statement and so before ToArray below.
            using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);

            var png = new MemoryStream();
            png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
            // Width and height take four bytes each and five single bytes follow. The last three
            // stay 0: standard compression, standard filtering and no interlacing.
            byte[] header = new byte[13];
            BinaryPrimitives.WriteInt32BigEndian(header, width);
            BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
            header[8] = 8; // bit depth
            header[9] = 2; // RGB
            Chunk(png, "IHDR", header);
            Chunk(png, "IDAT", compressed.ToArray());
            Chunk(png, "IEND", []);
            return png.ToArray();
        }

        /// <summary>
        /// Picks the neighbour closest to a + b - c, with ties going to a, then b; a reader must
        /// use the same order. For a = 10, b = 20, c = 15 the estimate is 15, the distances are 5,
        /// 5 and 0, and the result is 15.
        /// </summary>
        private static int Paeth(int a, int b, int c)
        {
            int p = a + b - c;
            int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }

        /// <summary>
        /// The length counts the data alone, but the checksum covers the type as well. IEND thus
        /// has length 0 and still a checksum over its four letters.
        /// </summary>
        private static void Chunk(Stream png, string type, byte[] data)
        {
            Span<byte> word = stackalloc byte[4];
            BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
            png.Write(word);
            byte[] typeAndData = [.. Encoding.ASCII.GetBytes(type), .. data];
            png.Write(typeAndData);
            BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typeAndData));
            png.Write(word);
        }

        /// <summary>
        /// Computes the CRC-32 that PNG uses, bit by bit from the lowest bit up, starting from all
        /// ones and inverting the result at the end.
        /// </summary>
        private static uint Crc32(byte[] bytes)
        {
            uint crc = 0xFFFFFFFF;
            foreach (byte b in bytes)
            {
                crc ^= b;
                for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
            }
            return ~crc;
        }
    }
}
