using CityHaul.Desktop.Ui;
using CityHaul.Engine.UI;

namespace CityHaul.Tests.Desktop;

public sealed class UiRendererRuleTests
{
    private const float Big = UiRenderer.FlatWorthArea * 4f;
    private const float Small = UiRenderer.FlatWorthArea / 8f;

    [Theory]
    // Glyphs come from the font atlas; an image reads its texture only when it was found, or draws as a plain colour.
    [InlineData(UiCommandKind.Text, true, false, 0f, "Textured")]
    [InlineData(UiCommandKind.Rect, true, true, Small, "Textured")]
    [InlineData(UiCommandKind.Rect, true, false, Big, "Flat")]
    [InlineData(UiCommandKind.Triangles, true, false, Big, "Flat")]
    // Small shapes are not worth a change of program, and what draws nothing changes nothing.
    [InlineData(UiCommandKind.Rect, true, false, Small, "Either")]
    [InlineData(UiCommandKind.Triangles, true, false, Small, "Either")]
    [InlineData(UiCommandKind.Rect, false, true, Big, "Either")]
    [InlineData(UiCommandKind.Text, false, false, 0f, "Either")]
    [InlineData(UiCommandKind.PushScissor, true, false, Big, "Either")]
    public void A_command_takes_the_flat_program_only_where_it_reads_no_texture_and_covers_enough_pixels(
        UiCommandKind kind, bool visible, bool foundTexture, float area, string program)
    {
        Assert.Equal(Enum.Parse<UiProgram>(program), UiRenderer.ProgramFor(kind, visible, foundTexture, area));
    }
}
