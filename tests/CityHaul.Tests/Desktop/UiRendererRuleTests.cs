using CityHaul.Desktop.Ui;
using CityHaul.Engine.UI;

namespace CityHaul.Tests.Desktop;

public sealed class UiRendererRuleTests
{
    [Theory]
    // Glyphs come from the font atlas; an image reads its texture only when it was found, or draws as a plain colour.
    [InlineData(UiCommandKind.Text, false, true)]
    [InlineData(UiCommandKind.Rect, true, true)]
    [InlineData(UiCommandKind.Rect, false, false)]
    [InlineData(UiCommandKind.Triangles, false, false)]
    public void Only_text_and_found_images_draw_through_a_textured_program(UiCommandKind kind, bool foundTexture, bool textured)
    {
        Assert.Equal(textured, UiRenderer.NeedsTexture(kind, foundTexture));
    }
}
