/*
 * Checks which framebuffer configurations the scanner accepts for the game's window, and whether
 * it finds 4x multisampling among them. The table test feeds hand-built lists of name and value
 * pairs to GlxServerConfigs.Scan, each varying a usable configuration in one respect or combining
 * several. The second test asks a real X server through Xlib and expects a usable answer wherever
 * the display probe succeeds.
 */
using System.Runtime.InteropServices;
using CityHaul.Desktop.Host;

namespace CityHaul.Tests.Desktop;

/// <summary>The X server's framebuffer configurations read from the GLX protocol's (name, value) pairs.</summary>
public sealed class GlxServerConfigsTests
{
    /// <summary>
    /// Short names for the two bits a usable configuration carries. The failing cases pass 2 in the
    /// drawable or render field instead.
    /// </summary>
    private const uint Rgba = GlxServerConfigs.RgbaBit, Window = GlxServerConfigs.WindowBit;

    /// <summary>One configuration's pairs: 8-bit colour, 24-bit depth, double-buffered, a window RGBA one, with a visual.</summary>
    private static uint[] Config(uint red = 8, uint depth = 24, uint doubleBuffer = 1, uint drawable = Window, uint render = Rgba,
        uint visual = 0x21, uint sampleBuffers = 0, uint samples = 0) =>
    [
        GlxServerConfigs.VisualId, visual, GlxServerConfigs.RedSize, red, GlxServerConfigs.GreenSize, 8,
        GlxServerConfigs.BlueSize, 8, GlxServerConfigs.DepthSize, depth, GlxServerConfigs.DoubleBuffer, doubleBuffer,
        GlxServerConfigs.DrawableType, drawable, GlxServerConfigs.RenderType, render,
        GlxServerConfigs.SampleBuffers, sampleBuffers, GlxServerConfigs.Samples, samples,
    ];

    /// <summary>
    /// Must equal the number of name and value pairs Config lists, because Scan is told this length
    /// and a mismatch would make it read across configuration boundaries.
    /// </summary>
    private const int Pairs = 10;

    /// <summary>
    /// The two flags are "usable" and "has 4x multisampling". One good entry makes a list usable
    /// whatever stands beside it, but samples count only on an entry that is itself usable: 4x with
    /// a 16-bit depth leaves the second flag false.
    /// </summary>
    public static TheoryData<string, uint[], bool, bool> Lists => new()
    {
        { "one plain window config", Config(), true, false },
        { "5-bit red only", Config(red: 5), false, false },
        { "16-bit depth only", Config(depth: 16), false, false },
        { "single-buffered only", Config(doubleBuffer: 0), false, false },
        { "pixmaps only", Config(drawable: 2), false, false },
        { "colour-index only", Config(render: 2), false, false },
        { "no visual (not for windows)", Config(visual: 0), false, false },
        { "a bad one then a good one", [.. Config(depth: 0), .. Config()], true, false },
        { "4x multisampled", [.. Config(), .. Config(sampleBuffers: 1, samples: 4)], true, true },
        { "2x is not 4x", Config(sampleBuffers: 1, samples: 2), true, false },
        { "4x on a config that cannot be used", [.. Config(), .. Config(depth: 16, sampleBuffers: 1, samples: 4)], true, false },
        { "nothing offered", [], false, false },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void A_configuration_counts_only_when_it_fits_the_window(string what, uint[] pairs, bool usable, bool multisample)
    {
        // Each pair takes two numbers, so a configuration takes 20. A list of two has 40 numbers
        // and gives a count of 2; the empty list gives 0.
        var found = GlxServerConfigs.Scan(pairs, pairs.Length / (2 * Pairs), Pairs);
        Assert.True((usable, multisample) == found, $"{what}: {found}");
    }

    [WindowFact]
    public void This_display_answers_over_the_protocol_as_its_driver_does()
    {
        if (!OperatingSystem.IsLinux()) return;
        // A null name makes Xlib use the DISPLAY variable. It returns 0 when it cannot connect, so
        // that is asserted before the try block, whose finally closes the connection.
        nint display = XOpenDisplay(0);
        Assert.NotEqual(0, display);
        try
        {
            var server = GlxServerConfigs.Ask(display, XDefaultScreen(display));
            var driver = DisplayProbe.Check(Environment.GetEnvironmentVariable);
            // The driver's verdict is checked first, so a display that cannot run the game fails
            // with its own explanation and not as a protocol mismatch.
            Assert.True(driver.Ok, driver.Problem);
            Assert.NotNull(server);
            Assert.True(server.Value.Usable);
        }
        finally { XCloseDisplay(display); }
    }

    /// <summary>
    /// Declared by hand for this one test. The library is loaded at the first call, so systems that
    /// return early do not need it installed.
    /// </summary>
    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(nint name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] private static extern int XDefaultScreen(nint display);
}
