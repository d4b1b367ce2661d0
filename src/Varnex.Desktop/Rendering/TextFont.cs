using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Varnex.Platform;

namespace Varnex.Desktop;

/// <summary>
/// The one font every text in the window is drawn with: a scalable sans font of the system (fontconfig's choice on
/// Linux, the usual font folders on Windows and macOS), else the built-in bitmap font. Chosen once when the window
/// opens and logged. The glyphs are rasterised large and mipmapped, so a 12 px price and a 40 px counter both stay
/// smooth. Nothing is shipped with the game: a machine without such a font gets the built-in one.
/// </summary>
internal static unsafe class TextFont
{
    // Big enough for the largest text at 4K; the mipmaps keep small sizes from shimmering.
    private const int RasterSize = 72;

    private static Font _font;
    private static bool _scalable;
    // Without a window (a test laying out labels) nothing of the window library may be called: widths are estimated.
    private static bool _windowOpen;

    /// <summary>The font to draw with; the built-in one until <see cref="Load"/> finds a scalable one.</summary>
    public static Font Font => _scalable ? _font : Raylib.GetFontDefault();

    /// <summary>Where the font came from, for the log; null while the built-in font is used.</summary>
    public static string? Source { get; private set; }

    /// <summary>Finds and loads the system's font; call once, after the window (and its GL context) opened.</summary>
    public static void Load(Log log)
    {
        _windowOpen = true;
        if (_scalable) return;
        foreach (string path in Candidates())
        {
            if (!IsScalable(path) || !File.Exists(path)) continue;
            int[] codepoints = Codepoints();
            Font font = Raylib.LoadFontEx(path, RasterSize, codepoints, codepoints.Length);
            // A file stb_truetype cannot read comes back as the built-in font or with no glyphs.
            if (font.GlyphCount < 95 || font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
            {
                if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
                continue;
            }
            UseForShapes(ref font);
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            _font = font;
            _scalable = true;
            Source = path;
            log.Info($"Text font: {path}");
            return;
        }
        log.Info("Text font: no scalable system font found; the built-in font is used.");
    }

    /// <summary>
    /// Paints a small white block into a free corner of the atlas and points the shapes there, so plates, rings and
    /// the text on them share one texture and rlgl draws them in one call instead of one per switch. Without a
    /// free corner (or in a format not handled) the shapes keep their own texture.
    /// </summary>
    private static void UseForShapes(ref Font font)
    {
        const int Block = 4;
        int bytes = font.Texture.Format switch
        {
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        if (bytes == 0 || font.Texture.Width < 4 * Block || font.Texture.Height < 4 * Block) return;
        // The block and a texel of margin around it must hold no glyph; the shapes read its inner texels only.
        var corner = new Rectangle(font.Texture.Width - Block - 1, font.Texture.Height - Block - 1, Block + 1, Block + 1);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            if (Raylib.CheckCollisionRecs(font.Recs[i], corner)) return;
        }
        byte* white = stackalloc byte[Block * Block * bytes];
        new Span<byte>(white, Block * Block * bytes).Fill(255);
        var block = new Rectangle(font.Texture.Width - Block, font.Texture.Height - Block, Block, Block);
        Raylib.UpdateTextureRec(font.Texture, block, white);
        Raylib.SetShapesTexture(font.Texture, new Rectangle(block.X + 1, block.Y + 1, Block - 2, Block - 2));
    }

    public static void Unload()
    {
        _windowOpen = false;
        if (!_scalable) return;
        // rlgl's own white texel, so no shape is drawn from a texture that is gone.
        Raylib.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, new Rectangle(0, 0, 1, 1));
        Raylib.UnloadFont(_font);
        _scalable = false;
        Source = null;
    }

    /// <summary>The gap between letters at <paramref name="size"/>: the built-in font's glyphs touch without one.</summary>
    public static float Spacing(float size) => _scalable ? 0f : MathF.Max(size, 10f) / 10f;

    /// <summary>The width in pixels of a zero-ended UTF-8 text at <paramref name="size"/> (its longest line).</summary>
    public static float Measure(sbyte* text, float size)
    {
        if (_windowOpen) return Raylib.MeasureTextEx(Font, text, size, Spacing(size)).X;
        Dictionary<int, float>? advances = Advances();
        // The longest line: with the system font's advances as the window sums them, else at a sans font's average.
        float longest = 0f, run = 0f;
        ReadOnlySpan<byte> bytes = System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpanFromNullTerminated((byte*)text);
        while (bytes.Length > 0)
        {
            System.Text.Rune.DecodeFromUtf8(bytes, out System.Text.Rune letter, out int used);
            bytes = bytes[used..];
            if (letter.Value == '\n')
            {
                run = 0f;
                continue;
            }
            run += advances is null ? 0.62f : advances.GetValueOrDefault(letter.Value, advances.GetValueOrDefault('?'));
            longest = MathF.Max(longest, run);
        }
        return longest * size;
    }

    /// <summary>The width in pixels of a UTF-8 text (without its zero) at <paramref name="size"/>.</summary>
    public static float Measure(ReadOnlySpan<byte> text, float size)
    {
        byte* copy = stackalloc byte[Math.Min(text.Length, 1023) + 1];
        int n = Math.Min(text.Length, 1023);
        text[..n].CopyTo(new Span<byte>(copy, n));
        copy[n] = 0;
        return Measure((sbyte*)copy, size);
    }

    // Without a window: each letter's advance, in ems, of the font the window would load, read on first use.
    private static Dictionary<int, float>? _advances;
    private static bool _advancesRead;
    private static readonly object _advancesLock = new();

    private static Dictionary<int, float>? Advances()
    {
        lock (_advancesLock)
        {
            if (_advancesRead) return _advances;
            _advancesRead = true;
            foreach (string path in Candidates())
            {
                if (!IsScalable(path) || !File.Exists(path)) continue;
                if (ReadAdvances(path) is { } read)
                {
                    _advances = read;
                    break;
                }
            }
            return _advances;
        }
    }

    /// <summary>The advances stb_truetype gives the window's font loader (no GL needed), in ems; null when the file does not read.</summary>
    private static Dictionary<int, float>? ReadAdvances(string path)
    {
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
        int[] codepoints = Codepoints();
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, file.Length, RasterSize, points, codepoints.Length, FontType.Default);
        }
        if (glyphs is null) return null;
        var advances = new Dictionary<int, float>(codepoints.Length);
        for (int i = 0; i < codepoints.Length; i++)
        {
            GlyphInfo g = glyphs[i];
            // As the window measures: the advance, or for a glyph without one its picture's width past its offset.
            float advance = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width + g.OffsetX;
            advances[g.Value] = advance / (float)RasterSize;
        }
        Raylib.UnloadFontData(glyphs, codepoints.Length);
        return advances.Count >= 95 ? advances : null;
    }

    /// <summary>Draws a zero-ended UTF-8 text with its top left at <paramref name="at"/>, put on whole pixels.</summary>
    public static void Draw(sbyte* text, Vector2 at, float size, Raylib_cs.Color colour) =>
        Raylib.DrawTextEx(Font, text, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), size, Spacing(size), colour);

    /// <summary>The width in pixels of <paramref name="text"/> at <paramref name="size"/>; for windows that draw a few strings.</summary>
    public static float Measure(string text, float size) =>
        _windowOpen ? Raylib.MeasureTextEx(Font, text, size, Spacing(size)).X : Measure(System.Text.Encoding.UTF8.GetBytes(text), size);

    /// <summary>Draws <paramref name="text"/> with its top left at <paramref name="at"/>, put on whole pixels.</summary>
    public static void Draw(string text, Vector2 at, float size, Raylib_cs.Color colour) =>
        Raylib.DrawTextEx(Font, text, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), size, Spacing(size), colour);

    /// <summary>The files to try, best first, for the system the game runs on.</summary>
    internal static IEnumerable<string> Candidates()
    {
        if (OperatingSystem.IsWindows())
        {
            string folder = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            if (folder.Length == 0) folder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts");
            foreach (string name in (string[])["segoeuib.ttf", "segoeui.ttf", "arialbd.ttf", "arial.ttf", "verdana.ttf", "tahoma.ttf"])
                yield return Path.Combine(folder, name);
            yield break;
        }
        if (OperatingSystem.IsMacOS())
        {
            foreach (string folder in (string[])["/System/Library/Fonts/Supplemental", "/Library/Fonts"])
            {
                foreach (string name in (string[])["Arial Bold.ttf", "Arial.ttf", "Verdana Bold.ttf", "Verdana.ttf", "Tahoma.ttf"])
                    yield return Path.Combine(folder, name);
            }
            yield break;
        }
        // A bold face reads better over a busy floor than a book one; either will do.
        foreach (string pattern in (string[])["sans:bold", "sans"])
        {
            if (FontConfigMatch(pattern) is { } file) yield return file;
        }
        yield return "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
        yield return "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        yield return "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf";
    }

    /// <summary>The files stb_truetype reads: a collection (.ttc) or a bitmap font would not load.</summary>
    internal static bool IsScalable(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    /// <summary>fontconfig's file for a fixed pattern; null when fc-match is missing, slow or answers nothing.</summary>
    private static string? FontConfigMatch(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("--format=%{file}");
            start.ArgumentList.Add(pattern);
            using Process? process = Process.Start(start);
            if (process is null) return null;
            string file = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(2000) || process.ExitCode != 0) return null;
            return file.Length > 0 ? file : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>Printable ASCII, the Latin-1 and Latin Extended-A letters and the few signs the game's texts use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>(360);
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 0x180; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713]);
        return [.. list];
    }
}
