using System.Globalization;

namespace CityHaul.Game.Diagnostics;

/// <summary>Number formatting shared by the readouts.</summary>
public static class ReadoutFormat
{
    /// <summary>Nearest whole number, halves to the even neighbour, in the shortest decimal form.</summary>
    public static string Round(float value) =>
        MathF.Round(value, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);

    public const float BytesToMegabytes = 9.536743e-7f;

    public static string Memory(float allocatedMb, float reservedMb) =>
        "Allocated " + Round(allocatedMb) + "Mb / Reserved " + Round(reservedMb) + "MB";

    public static string FrameRate(float fps) => Round(fps) + " FPS (" + Round(1000f / fps) + " ms)";
}
