using System.Globalization;
using Game;
using Platform;

namespace Tests.Program;

/// <summary>The one number and name rule of logic values, logic lines and parameter answers.</summary>
public sealed class LogicTextTests
{
    [Theory]
    [InlineData("1.5", 1.5f)]
    [InlineData("1,5", 1.5f)]
    [InlineData("-0,25", -0.25f)]
    [InlineData("2", 2f)]
    [InlineData("0", 0f)]
    [InlineData("1e-2", 0.01f)]
    [InlineData(" 3 ", 3f)]
    public void NumbersReadInTheInvariantCultureWithACommaAsDecimalPoint(string text, float expected)
    {
        Assert.True(LogicText.TryFloat(text, out float v));
        Assert.Equal(expected, v);
    }

    [Theory]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    [InlineData("1e40")]
    [InlineData("1,000.5")]
    [InlineData("1,2,3")]
    [InlineData("∞")]
    [InlineData("--")]
    [InlineData("")]
    [InlineData(null)]
    public void NonFiniteMalformedAndInfinityTextsAreRefused(string? text) => Assert.False(LogicText.TryFloat(text, out _));

    [Fact]
    public void InfinityTextsAreKnownBeforeAnyParse()
    {
        Assert.True(LogicText.IsInfinity("∞"));
        Assert.True(LogicText.IsInfinity("--"));
        Assert.False(LogicText.IsInfinity("0"));
    }

    [Fact]
    public void ValuesAreWrittenInvariantWhateverTheDeviceLocale()
    {
        var before = CultureInfo.CurrentCulture;
        using var host = new HostHarness();
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("it-IT");
            Assert.Equal("1.5", LogicText.Write(1.5f));
            var move = new SceneObject("m").AddComponent<MoveLogic>();
            move.Setup(["speed", "2"]);
            move.Setup(["time", "1,5"]);
            Assert.Equal("Game.MoveLogic#2#1.5", move.StringToSerialize());
            Assert.Equal(["speed_2", "1.5"], move.GetParamsForGraphicBlock());
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData("synch", true)]
    [InlineData("FLASH", true)]
    [InlineData("On", true)]
    [InlineData("2", false)]
    [InlineData("1", false)]
    [InlineData("blink", false)]
    [InlineData("", false)]
    public void EnumsReadByNameInAnyCaseButNotByNumber(string text, bool reads) =>
        Assert.Equal(reads, LogicText.TryEnum(text, out LedMode _));

    [Theory]
    [InlineData("True", true, true)]
    [InlineData("false", true, false)]
    [InlineData("1", false, false)]
    [InlineData("yes", false, false)]
    public void FlagsAreTrueOrFalseInAnyCase(string text, bool reads, bool value)
    {
        Assert.Equal(reads, LogicText.TryBool(text, out bool v));
        Assert.Equal(value, v);
    }
}
