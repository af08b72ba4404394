using Platform;

namespace Tests.Modes.Paper;

/// <summary>The console host's deck of printed cards is what the encoder prints for each card's text.</summary>
public sealed class DeckTests : HostTest
{
    [Fact]
    public void EachCardOfTheHostsDeckShowsItsName()
    {
        var files = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "cards"), "*.png").Order(StringComparer.Ordinal).ToArray();
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var picture = new Texture(1, 1);
            Assert.True(ImageCodec.LoadImage(picture, File.ReadAllBytes(file)));
            Assert.Equal(Cards.Modules(Path.GetFileNameWithoutExtension(file)), CardPicture.ModulesOf(picture));
        }
    }
}
