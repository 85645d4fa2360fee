using CityHaul.Desktop.Ui;
using CityHaul.Engine.UI;

namespace CityHaul.Tests.Desktop;

public sealed class UiBatchOrderTests
{
    private const UiProgram F = UiProgram.Flat, T = UiProgram.Textured, E = UiProgram.Either;

    [Fact]
    public void Panels_side_by_side_draw_before_all_their_labels_in_two_programs()
    {
        // A top bar: five panels in a row, each with its label on it, drawn panel, label, panel, label...
        var needs = new List<UiProgram>();
        var bounds = new List<UiRect>();
        for (int i = 0; i < 5; i++)
        {
            needs.Add(F);
            bounds.Add(new UiRect(i * 200f, 0f, 180f, 60f));
            needs.Add(T);
            bounds.Add(new UiRect(i * 200f + 10f, 10f, 120f, 40f));
        }

        var order = new UiBatchOrder().Order(needs.ToArray(), bounds.ToArray(), F, out int groups).ToArray();

        Assert.Equal(2, groups);
        Assert.Equal([0, 2, 4, 6, 8, 1, 3, 5, 7, 9], order);
        Assert.Equal(1, Switches(needs.ToArray(), order, F));
    }

    [Fact]
    public void A_label_over_a_later_panel_keeps_the_panel_under_it_and_what_covers_it_on_top()
    {
        // Panel A, its label, then panel B laid over the label, then B's label: B must stay above A's label.
        UiProgram[] needs = [F, T, F, T, E];
        UiRect[] bounds =
        [
            new(0, 0, 100, 100), new(10, 10, 50, 20), new(40, 0, 100, 100), new(60, 10, 50, 20),
            new(500, 500, 4, 4), // a small shape far away takes the first group whatever its program
        ];

        var order = new UiBatchOrder().Order(needs, bounds, F, out int groups).ToArray();

        Assert.Equal(4, groups);
        Assert.Equal([0, 4, 1, 2, 3], order);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Overlapping_commands_keep_their_order_and_no_run_needs_more_switches_than_as_given(int seed)
    {
        var random = new Random(seed);
        var batches = new UiBatchOrder(); // one instance: its buffers are reused between runs
        for (int round = 0; round < 200; round++)
        {
            int n = random.Next(1, 60);
            var needs = new UiProgram[n];
            var bounds = new UiRect[n];
            for (int i = 0; i < n; i++)
            {
                needs[i] = (UiProgram)random.Next(3);
                bounds[i] = random.Next(10) == 0 ? UiRect.Empty
                    : new UiRect(random.Next(0, 400), random.Next(0, 300), random.Next(1, 120), random.Next(1, 90));
            }
            var first = random.Next(2) == 0 ? F : T;

            var order = batches.Order(needs, bounds, first, out int groups).ToArray();

            Assert.Equal(Enumerable.Range(0, n), order.Order());
            var position = new int[n];
            for (int k = 0; k < n; k++) position[order[k]] = k;
            for (int i = 0; i < n; i++)
            {
                for (int j = i + 1; j < n; j++)
                {
                    if (UiBatchOrder.Meet(bounds[i], bounds[j])) Assert.True(position[i] < position[j], $"round {round}: {i} and {j} overlap and swapped");
                }
            }
            Assert.True(Switches(needs, order, first) <= Switches(needs, Enumerable.Range(0, n).ToArray(), first));
            Assert.True(Switches(needs, order, first) <= Math.Max(groups - 1, 0));
        }
    }

    [Theory]
    [InlineData(0, 0, 10, 10, 10, 0, 10, 10, false)] // sharing an edge shares no pixel
    [InlineData(0, 0, 10, 10, 9, 9, 10, 10, true)]
    [InlineData(0, 0, 10, 10, 2, 2, 0, 5, false)] // empty meets nothing
    [InlineData(0, 0, 100, 100, 40, 40, 5, 5, true)] // one inside the other
    public void Bounds_meet_only_where_they_share_area(float ax, float ay, float aw, float ah, float bx, float by, float bw, float bh, bool meet)
    {
        Assert.Equal(meet, UiBatchOrder.Meet(new UiRect(ax, ay, aw, ah), new UiRect(bx, by, bw, bh)));
        Assert.Equal(meet, UiBatchOrder.Meet(new UiRect(bx, by, bw, bh), new UiRect(ax, ay, aw, ah)));
    }

    /// <summary>Changes of program drawing in this order takes, from <paramref name="first"/>.</summary>
    private static int Switches(UiProgram[] needs, int[] order, UiProgram first)
    {
        int switches = 0;
        var on = first;
        foreach (int i in order)
        {
            if (needs[i] == E || needs[i] == on) continue;
            on = needs[i];
            switches++;
        }
        return switches;
    }
}
