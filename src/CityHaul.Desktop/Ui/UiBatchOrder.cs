using CityHaul.Engine.UI;

namespace CityHaul.Desktop.Ui;

/// <summary>
/// The order a run of UI commands draws in so that commands needing the same program draw together: each
/// change of program costs the driver a flush and new state. A command moves ahead of earlier ones only
/// where their bounds do not meet, so every pixel sees the same draws in the same order as before; commands
/// whose bounds meet keep their order. Scissor changes are the caller's to keep in place (a run ends at one).
/// Main thread only; the buffers grow to the longest run and are kept.
/// </summary>
internal sealed class UiBatchOrder
{
    private int[] _group = new int[64];
    private int[] _order = new int[64];
    private int[] _starts = new int[65];

    /// <summary>
    /// Puts the commands of one run into groups, each drawn through one program, the groups alternating
    /// programs starting with <paramref name="first"/>, and returns the command indices in drawing order.
    /// A command goes in the first group that both suits its program and is not before any group of an
    /// earlier command whose bounds meet its own. Valid until the next call.
    /// </summary>
    public ReadOnlySpan<int> Order(ReadOnlySpan<UiProgram> needs, ReadOnlySpan<UiRect> bounds, UiProgram first, out int groups)
    {
        int n = needs.Length;
        if (bounds.Length != n) throw new ArgumentException("One bounds per command.", nameof(bounds));
        if (first == UiProgram.Either) first = UiProgram.Textured;
        if (_group.Length < n)
        {
            _group = new int[Math.Max(n, _group.Length * 2)];
            _order = new int[_group.Length];
        }
        groups = 0;
        for (int i = 0; i < n; i++)
        {
            int lowest = 0;
            var b = bounds[i];
            for (int j = 0; j < i; j++)
            {
                if (_group[j] > lowest && Meet(b, bounds[j])) lowest = _group[j];
            }
            // Groups alternate programs, so the next one suits the other program.
            if (needs[i] != UiProgram.Either && ProgramOf(lowest, first) != needs[i]) lowest++;
            _group[i] = lowest;
            groups = Math.Max(groups, lowest + 1);
        }

        // A counting sort by group keeps the commands of one group in their own order.
        if (_starts.Length < groups + 1) _starts = new int[Math.Max(groups + 1, _starts.Length * 2)];
        Array.Clear(_starts, 0, groups + 1);
        for (int i = 0; i < n; i++) _starts[_group[i] + 1]++;
        for (int g = 0; g < groups; g++) _starts[g + 1] += _starts[g];
        for (int i = 0; i < n; i++) _order[_starts[_group[i]]++] = i;
        return _order.AsSpan(0, n);
    }

    /// <summary>The program group <paramref name="group"/> draws through.</summary>
    public static UiProgram ProgramOf(int group, UiProgram first) =>
        group % 2 == 0 ? first : first == UiProgram.Flat ? UiProgram.Textured : UiProgram.Flat;

    /// <summary>Whether two bounds share any area; empty bounds meet nothing.</summary>
    internal static bool Meet(in UiRect a, in UiRect b) =>
        a.Width > 0f && a.Height > 0f && b.Width > 0f && b.Height > 0f &&
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
