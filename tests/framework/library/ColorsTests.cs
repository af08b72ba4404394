using KVT;
using Platform;

namespace Tests.Framework.Library;

public sealed class ColorsTests
{
    [Theory]
    [InlineData("it-IT")]
    [InlineData("en-US")]
    public void HexTextOfNamedAndOutOfRangeColours(string culture)
    {
        using var _ = new CultureScope(culture);
        Assert.Equal("EFF7FF", Colors.ToHex(Colors.cAliceBlue, false));
        Assert.Equal("FFEFF7FF", Colors.ToHex(Colors.cAliceBlue));
        Assert.Equal("7F7F7F", Colors.ToHex(Colors.cGray, false));
        Assert.Equal("FF007F", Colors.ToHex(new Color(1.5f, -0.2f, 0.5f, 1f), false));
        Assert.Equal("FF0AABCD", Colors.ToHex(new Color32(10, 171, 205, 255)));
        Assert.Equal("0AABCD", Colors.ToHex(new Color32(10, 171, 205, 255), false));
    }

    [Fact]
    public void TheTableHoldsAllNamesWithTheirTwoDecimalValues()
    {
        var fields = typeof(Colors).GetFields().Where(f => f.FieldType == typeof(Color)).ToArray();
        Assert.Equal(141, fields.Length);
        Assert.Equal("cAliceBlue", fields[0].Name);
        Assert.Equal("cYellowGreen", fields[^1].Name);
        Assert.All(fields, f => Assert.Equal(1f, ((Color)f.GetValue(null)!).a));
        Assert.Equal(Colors.cAqua, Colors.cCyan);
        Assert.Equal(Colors.cFuchsia, Colors.cMagenta);
        Assert.Equal(new Color(0f, 0.5f, 0f), Colors.cGreen);
        Assert.Equal(new Color(0f, 1f, 0f), Colors.cLime);
        Assert.Equal(new Color(0.4f, 0.2f, 0.6f), Colors.cRebeccaPurple);
    }

    [Fact]
    public void MasksSelectChannels()
    {
        var c = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        Assert.Equal(new Color(0.1f, -1f, -1f, -1f), Colors.Selected(c, 1, 0, -5, 0));
        Assert.Equal(new Color(0.1f, 0.25f, 0.3f, 0f), Colors.SelectiveSet(c, new Color(-1f, 0.25f, -1f, 0f)));
        Assert.Equal(c, Colors.SelectiveSet(c, new Color(float.NaN, -1f, -1f, -1f)));
        var target = new Color(0.9f, 0.9f, 0.9f, 0.9f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.9f, 0.9f), Colors.SelectiveSet(target, Colors.Selected(c, 1, 1, 0, 0)));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), Colors.From(0.5f));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Colors.From(0.5f, 1f));
        Assert.Equal(new Color(1f, 2f, 3f, 1f), Colors.From(new System.Numerics.Vector3(1, 2, 3)));
    }
}
