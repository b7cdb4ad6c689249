using Rookery.Engine.Scenes;

namespace Rookery.Engine.Tests.Scenes;

public class NearNamesTests
{
    private static readonly string[] Known = ["Image", "RawImage", "RichText", "Text", "Button", "RectTransform", "Color", "Content"];

    [Theory]
    [InlineData("Imag", "Image")]          // a letter left out
    [InlineData("imgae", "Image")]         // two letters swapped, case ignored
    [InlineData("Buton", "Button")]
    [InlineData("RectTransfrom", "RectTransform")]
    [InlineData("Colr", "Color")]
    [InlineData("Txt", "Text")]
    [InlineData("Conent", "Content")]
    [InlineData("Slider", null)]           // nothing near
    [InlineData("Im", null)]               // too short to guess from
    [InlineData("Image", null)]            // the name itself is no suggestion
    public void Suggests_the_nearest_known_name_only_when_it_is_a_slip(string written, string? expected) =>
        Assert.Equal(expected, NearNames.Suggest(written, Known));

    [Fact]
    public void The_hint_is_ready_to_append_or_empty() =>
        Assert.Equal((" (did you mean 'Image'?)", ""), (NearNames.Hint("Imag", Known), NearNames.Hint("Slider", Known)));
}
