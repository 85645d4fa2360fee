using CityHaul.Engine.Diagnostics;
using Raylib_cs;

namespace CityHaul.Desktop.Ui;

/// <summary>
/// The UI's regular and bold fonts. Rasterised once at a large size with bilinear filtering, so text
/// scaled down to any UI size stays smooth. Looks for the DejaVu Sans files shipped in Assets/Fonts, then
/// on the system, and falls back to raylib's built-in font. Load after the window exists (the glyph
/// atlases are textures); dispose before the window closes.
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
    public static FontSet Load(int baseSize = DefaultBaseSize, string? fontDirectory = null)
    {
        fontDirectory ??= Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");
        var codepoints = Codepoints();
        var (regular, regularPath) = LoadFirst(Candidates(fontDirectory, RegularNames, SystemRegular, WindowsRegular), baseSize, codepoints);
        if (regularPath == null)
        {
            Log.Warning("No TrueType UI font found; using the built-in font.");
            var builtIn = Raylib.GetFontDefault();
            return new FontSet(builtIn, false, null, builtIn, false, null);
        }
        var (bold, boldPath) = LoadFirst(Candidates(fontDirectory, BoldNames, SystemBold, WindowsBold), baseSize, codepoints);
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

    private static (Font Font, string? Path) LoadFirst(IEnumerable<string> paths, int baseSize, int[] codepoints)
    {
        foreach (var path in paths)
        {
            if (!File.Exists(path)) continue;
            var font = Raylib.LoadFontEx(path, baseSize, codepoints, codepoints.Length);
            if (!Raylib.IsFontValid(font) || font.GlyphCount == 0 || font.Texture.Id == 0)
            {
                Log.Warning($"Could not load the font {path}.");
                continue;
            }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return (font, path);
        }
        return (default, null);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_ownsBold) Raylib.UnloadFont(Bold);
        if (_ownsRegular) Raylib.UnloadFont(Regular);
    }
}
