/*
 * Decodes a PNG into packed colour values and counts them, to tell a drawn picture from a blank
 * one. Decode gathers the header, palette and compressed data chunk by chunk until IEND, inflates
 * the data in one go and restores the rows from top to bottom, each with the help of the row
 * above. Summarize then tallies the pixels. Input that Decode cannot handle ends in an exception,
 * not in a partial summary.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Varnex.Desktop;

/// <summary>What a PNG holds, as far as the smoke test cares: its size and how varied its pixels are.</summary>
public readonly record struct PngSummary(int Width, int Height, int DistinctColours, double DominantShare)
{
    /// <summary>A picture of one colour: nothing was drawn, or the capture read an empty buffer.</summary>
    public bool IsBlank => DistinctColours <= 1;
}

/// <summary>
/// Reads 8-bit, non-interlaced PNGs (grey, RGB, palette, with or without alpha) with nothing but zlib,
/// so the check runs on a machine without an image library or a display.
/// </summary>
public static class PngCheck
{
    private static readonly byte[] _signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static PngSummary Summarize(string path)
    {
        using FileStream file = File.OpenRead(path);
        return Summarize(file);
    }

    /// <summary>
    /// Reads from the stream's current position and leaves it open; closing it is the caller's job.
    /// </summary>
    public static PngSummary Summarize(Stream png)
    {
        (int width, int height, uint[] pixels) = Decode(png);
        // The key includes alpha, so two pixels that differ only in transparency count as two
        // colours.
        var counts = new Dictionary<uint, int>();
        foreach (uint p in pixels) counts[p] = counts.GetValueOrDefault(p) + 1;
        int dominant = 0;
        foreach (int c in counts.Values) dominant = Math.Max(dominant, c);
        // With 3 of 4 pixels alike the share is 0.75; the cast comes first to avoid integer
        // division.
        return new PngSummary(width, height, counts.Count, pixels.Length == 0 ? 1.0 : (double)dominant / pixels.Length);
    }

    /// <summary>Decodes to one RGBA value per pixel (R in the top byte).</summary>
    public static (int Width, int Height, uint[] Pixels) Decode(Stream png)
    {
        using var reader = new BinaryReader(png, System.Text.Encoding.ASCII, leaveOpen: true);
        if (!reader.ReadBytes(8).AsSpan().SequenceEqual(_signature)) throw new InvalidDataException("not a PNG file");

        int width = 0, height = 0, colourType = -1;
        // Starting empty rather than null lets a palette image without a PLTE chunk fail in
        // FromPalette's range check.
        byte[] palette = [];
        byte[] paletteAlpha = [];
        // A PNG may split one zlib stream over several IDAT chunks at any byte, so they are joined
        // before inflating.
        using var idat = new MemoryStream();
        while (true)
        {
            byte[] header = reader.ReadBytes(8);
            if (header.Length < 8) throw new InvalidDataException("PNG ends before its IEND chunk");
            int length = BinaryPrimitives.ReadInt32BigEndian(header);
            string type = System.Text.Encoding.ASCII.GetString(header, 4, 4);
            // A length with its top bit set reads as negative, which ReadBytes would reject with a
            // different exception.
            if (length < 0) throw new InvalidDataException("bad PNG chunk length");
            byte[] data = reader.ReadBytes(length);
            if (data.Length < length) throw new InvalidDataException($"PNG chunk {type} is cut short");
            reader.ReadBytes(4); // CRC: a damaged file fails on zlib or size checks anyway
            // Chunk types not named here have already been read in full, so they are skipped
            // simply by going round again.
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(4));
                int bitDepth = data[8];
                colourType = data[9];
                if (bitDepth != 8) throw new InvalidDataException($"PNG bit depth {bitDepth} is not supported (only 8)");
                if (data[12] != 0) throw new InvalidDataException("interlaced PNGs are not supported");
                if (width <= 0 || height <= 0) throw new InvalidDataException("PNG has no pixels");
            }
            else if (type == "PLTE") palette = data;
            else if (type == "tRNS") paletteAlpha = data;
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
        }

        // At 8 bits per channel this is also the number of bytes per pixel. Without an IHDR chunk
        // the type is still -1 and ends in the exception.
        int channels = colourType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => throw new InvalidDataException($"PNG colour type {colourType} is not supported"),
        };
        // Each stored row has one filter byte before its pixels: 3 RGB pixels make a stride of 9
        // and a stored row of 10.
        int stride = width * channels;
        byte[] raw = new byte[(long)height * (stride + 1)];
        // Writing left the position at the end, where the decompressor would find nothing to read.
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            z.ReadExactly(raw);
        }

        var pixels = new uint[width * height];
        // Starts as zeros, which is what the PNG filters expect above the first row. The two
        // buffers swap after each row, so this one holds the restored row above.
        byte[] previous = new byte[stride];
        byte[] current = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int rowStart = y * (stride + 1);
            byte filter = raw[rowStart];
            raw.AsSpan(rowStart + 1, stride).CopyTo(current);
            Unfilter(filter, current, previous, channels);
            for (int x = 0; x < width; x++)
            {
                int i = x * channels;
                pixels[(y * width) + x] = colourType switch
                {
                    0 => Rgba(current[i], current[i], current[i], 255),
                    2 => Rgba(current[i], current[i + 1], current[i + 2], 255),
                    3 => FromPalette(current[i], palette, paletteAlpha),
                    4 => Rgba(current[i], current[i], current[i], current[i + 1]),
                    _ => Rgba(current[i], current[i + 1], current[i + 2], current[i + 3]),
                };
            }
            (previous, current) = (current, previous);
        }
        return (width, height, pixels);
    }

    /// <summary>
    /// Works in place from left to right: "left" must be a byte already restored, and "above" the
    /// restored row, not the filtered one.
    /// </summary>
    private static void Unfilter(byte filter, byte[] row, byte[] above, int bpp)
    {
        for (int i = 0; i < row.Length; i++)
        {
            // The first pixel has no left neighbour and uses 0. In RGB, byte 3 looks back to byte
            // 0, the same channel one pixel earlier.
            int left = i >= bpp ? row[i - bpp] : 0;
            int up = above[i];
            int upLeft = i >= bpp ? above[i - bpp] : 0;
            // The sums are ints and the cast keeps the low eight bits, so 250 + 10 gives 4. The
            // average filter halves the full sum before that.
            row[i] = filter switch
            {
                0 => row[i],
                1 => (byte)(row[i] + left),
                2 => (byte)(row[i] + up),
                3 => (byte)(row[i] + ((left + up) >> 1)),
                4 => (byte)(row[i] + Paeth(left, up, upLeft)),
                _ => throw new InvalidDataException($"bad PNG row filter {filter}"),
            };
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 12
    /// the estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static uint FromPalette(byte index, byte[] palette, byte[] alpha)
    {
        int at = index * 3;
        // Entries are three bytes each: index 2 reads bytes 6 to 8, so the palette needs at least
        // 9.
        if (at + 2 >= palette.Length) throw new InvalidDataException("PNG palette index out of range");
        // The alpha table may be shorter than the palette; entries beyond its end are opaque.
        byte a = index < alpha.Length ? alpha[index] : (byte)255;
        return Rgba(palette[at], palette[at + 1], palette[at + 2], a);
    }

    /// <summary>
    /// Opaque red packs to 0xFF0000FF. Widening to uint before the shift keeps a high red value
    /// from turning negative.
    /// </summary>
    private static uint Rgba(byte r, byte g, byte b, byte a) => ((uint)r << 24) | ((uint)g << 16) | ((uint)b << 8) | a;
}
