using CityHaul.Engine.Diagnostics;
using Raylib_cs;

namespace CityHaul.Desktop.Ui;

/// <summary>
/// The UI's regular and bold fonts. Rasterised once at a large size with bilinear filtering, so text
/// scaled down to any UI size stays smooth. Looks for the DejaVu Sans files shipped in Assets/Fonts, then
/// on the system, and falls back to raylib's built-in font. The glyphs may be made ahead on any thread
/// (<see cref="Prepare"/>); the set is loaded after the window exists (the glyph atlases are textures) and
/// disposed before the window closes.
/// </summary>
public sealed class FontSet : IDisposable
{
    public const int DefaultBaseSize = 64;

    private static readonly string[] RegularNames = ["DejaVuSans.ttf"];
    private static readonly string[] BoldNames = ["DejaVuSans-Bold.ttf"];

    // Shipped with the game first, then common system places, then other sans-serif faces.
    private static readonly string[] SystemRegular =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/Library/Fonts/DejaVuSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    ];

    private static readonly string[] SystemBold =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/local/share/fonts/DejaVuSans-Bold.ttf",
        "/Library/Fonts/DejaVuSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    ];

    private static readonly string[] WindowsRegular = ["DejaVuSans.ttf", "segoeui.ttf", "arial.ttf"];
    private static readonly string[] WindowsBold = ["DejaVuSans-Bold.ttf", "segoeuib.ttf", "arialbd.ttf"];

    private readonly bool _ownsRegular, _ownsBold;
    private bool _disposed;

    private FontSet(Font regular, bool ownsRegular, string? regularPath, Font bold, bool ownsBold, string? boldPath)
    {
        Regular = regular;
        Bold = bold;
        _ownsRegular = ownsRegular;
        _ownsBold = ownsBold;
        RegularPath = regularPath;
        BoldPath = boldPath;
    }

    public Font Regular { get; }

    /// <summary>The bold face; the regular one when no bold file was found.</summary>
    public Font Bold { get; }

    /// <summary>File the regular face came from; null for raylib's built-in font.</summary>
    public string? RegularPath { get; }
    public string? BoldPath { get; }

    /// <summary>True when only raylib's built-in bitmap font was available.</summary>
    public bool IsBuiltIn => RegularPath == null;

    public Font For(bool bold) => bold ? Bold : Regular;

    /// <summary>
    /// A texel of the regular face's atlas that is opaque white all round: raylib's atlas builder leaves a
    /// 3x3 white block in its bottom-right corner, and this is its middle, so shapes drawn with it sample
    /// white under bilinear filtering and share the text's texture. Null for the built-in font (raylib
    /// already draws shapes from its atlas).
    /// </summary>
    public Rectangle? WhiteTexel => IsBuiltIn || Regular.Texture.Width < 3 || Regular.Texture.Height < 3
        ? null
        : new Rectangle(Regular.Texture.Width - 2, Regular.Texture.Height - 2, 1, 1);

    /// <summary>Letter spacing for a size: the TrueType faces need none, the built-in font a tenth of the size.</summary>
    public float SpacingFor(bool bold, float size) => (bold ? BoldPath : RegularPath) == null ? size / 10f : 0f;

    /// <summary>Glyphs to rasterise: Latin-1 plus the punctuation and symbols UI texts tend to use.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>(260);
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2192, 0x2605, 0x2713]);
        return [.. list];
    }

    /// <summary>
    /// Loads the faces. <paramref name="fontDirectory"/> defaults to Assets/Fonts beside the executable.
    /// Never fails: the worst case is raylib's built-in font, with a warning in the log.
    /// </summary>
    public static FontSet Load(int baseSize = DefaultBaseSize, string? fontDirectory = null) => Load(Prepare(baseSize, fontDirectory));

    /// <summary>
    /// The part of <see cref="Load(int, string?)"/> that needs no window and may run on any thread: the files
    /// found, their glyphs rasterised and packed into atlas images. <see cref="Load(Prepared)"/> makes the textures.
    /// </summary>
    public static Prepared Prepare(int baseSize = DefaultBaseSize, string? fontDirectory = null)
    {
        fontDirectory ??= Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");
        var codepoints = Codepoints();
        var regular = PrepareFirst(Candidates(fontDirectory, RegularNames, SystemRegular, WindowsRegular), baseSize, codepoints);
        // No bold is looked for without a regular face: the built-in font serves both.
        var bold = regular is null ? null : PrepareFirst(Candidates(fontDirectory, BoldNames, SystemBold, WindowsBold), baseSize, codepoints);
        return new Prepared(regular, bold);
    }

    /// <summary>Makes the glyph atlases' textures of faces made by <see cref="Prepare"/>; after the window exists.</summary>
    public static FontSet Load(Prepared prepared)
    {
        var (regular, regularPath) = Upload(prepared.TakeRegular());
        if (regularPath == null)
        {
            prepared.Dispose();
            Log.Warning("No TrueType UI font found; using the built-in font.");
            var builtIn = Raylib.GetFontDefault();
            return new FontSet(builtIn, false, null, builtIn, false, null);
        }
        var (bold, boldPath) = Upload(prepared.TakeBold());
        if (boldPath == null)
        {
            Log.Warning("No bold UI font found; bold text uses the regular face.");
            return new FontSet(regular, true, regularPath, regular, false, regularPath);
        }
        return new FontSet(regular, true, regularPath, bold, true, boldPath);
    }

    private static IEnumerable<string> Candidates(string dir, string[] shipped, string[] system, string[] windows)
    {
        foreach (var name in shipped) yield return Path.Combine(dir, name);
        foreach (var path in system) yield return path;
        if (OperatingSystem.IsWindows())
        {
            var fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            if (!string.IsNullOrEmpty(fonts))
                foreach (var name in windows) yield return Path.Combine(fonts, name);
        }
    }

    private static PreparedFace? PrepareFirst(IEnumerable<string> paths, int baseSize, int[] codepoints)
    {
        foreach (var path in paths)
        {
            if (!File.Exists(path)) continue;
            if (PreparedFace.Rasterise(path, baseSize, codepoints) is { } face) return face;
            Log.Warning($"Could not load the font {path}.");
        }
        return null;
    }

    private static (Font Font, string? Path) Upload(PreparedFace? face)
    {
        if (face is null) return (default, null);
        var font = face.Upload();
        if (font.Texture.Id == 0)
        {
            Log.Warning($"Could not load the font {face.Path}.");
            Raylib.UnloadFont(font);
            return (default, null);
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return (font, face.Path);
    }

    /// <summary>The faces <see cref="Prepare"/> found, not yet textures; what <see cref="Load(Prepared)"/> does not take is freed by <see cref="Dispose"/>.</summary>
    public sealed class Prepared : IDisposable
    {
        private PreparedFace? _regular, _bold;

        internal Prepared(PreparedFace? regular, PreparedFace? bold)
        {
            _regular = regular;
            _bold = bold;
        }

        /// <summary>The regular face's file; null when none was found (or it was taken).</summary>
        public string? RegularPath => Volatile.Read(ref _regular)?.Path;
        public string? BoldPath => Volatile.Read(ref _bold)?.Path;

        internal PreparedFace? TakeRegular() => Interlocked.Exchange(ref _regular, null);
        internal PreparedFace? TakeBold() => Interlocked.Exchange(ref _bold, null);

        public void Dispose()
        {
            TakeRegular()?.Free();
            TakeBold()?.Free();
        }
    }

    /// <summary>One face's glyphs and their packed atlas image, as raylib's own font loading makes them before the texture.</summary>
    internal sealed unsafe class PreparedFace
    {
        // raylib's padding round each glyph of a TrueType face.
        private const int GlyphPadding = 4;

        private readonly int _baseSize, _count;
        private GlyphInfo* _glyphs;
        private Rectangle* _recs;
        private Image _atlas;

        private PreparedFace(string path, int baseSize, int count, GlyphInfo* glyphs, Rectangle* recs, Image atlas)
        {
            Path = path;
            _baseSize = baseSize;
            _count = count;
            _glyphs = glyphs;
            _recs = recs;
            _atlas = atlas;
        }

        public string Path { get; }

        public static PreparedFace? Rasterise(string path, int baseSize, int[] codepoints)
        {
            byte[] data;
            try { data = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
            GlyphInfo* glyphs;
            fixed (byte* bytes = data)
            fixed (int* points = codepoints)
                glyphs = Raylib.LoadFontData(bytes, data.Length, baseSize, points, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, baseSize, GlyphPadding, 0);
            if (atlas.Data == null || recs == null)
            {
                Raylib.UnloadFontData(glyphs, codepoints.Length);
                Raylib.UnloadImage(atlas);
                Raylib.MemFree(recs);
                return null;
            }
            // Each glyph keeps its own image cut from the atlas, as raylib's loader leaves them.
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }
            return new PreparedFace(path, baseSize, codepoints.Length, glyphs, recs, atlas);
        }

        /// <summary>The font with its atlas as a texture (id 0 when that failed); the font owns the glyphs from here on.</summary>
        public Font Upload()
        {
            var font = new Font
            {
                BaseSize = _baseSize,
                GlyphCount = _count,
                GlyphPadding = GlyphPadding,
                Texture = Raylib.LoadTextureFromImage(_atlas),
                Recs = _recs,
                Glyphs = _glyphs,
            };
            Raylib.UnloadImage(_atlas);
            _atlas = default;
            _glyphs = null;
            _recs = null;
            return font;
        }

        public void Free()
        {
            if (_glyphs != null) Raylib.UnloadFontData(_glyphs, _count);
            if (_recs != null) Raylib.MemFree(_recs);
            if (_atlas.Data != null) Raylib.UnloadImage(_atlas);
            _glyphs = null;
            _recs = null;
            _atlas = default;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_ownsBold) Raylib.UnloadFont(Bold);
        if (_ownsRegular) Raylib.UnloadFont(Regular);
    }
}
