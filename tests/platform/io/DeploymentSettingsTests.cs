/*
 * Checks that DeploymentSettings reads texts from a JSON file and gives no values when the file
 * can't be used. Use returns null on success or the reason for a failure, and Text then answers
 * from what was loaded, with null for a key that has no text. The settings are static, while xUnit
 * creates a new host and temporary file for each test case.
 */
using Platform;

namespace Tests.Platform.IO;

public sealed class DeploymentSettingsTests : IDisposable
{
    private readonly HostHarness host = new();
    private readonly string file = Path.GetTempFileName();

    [Fact]
    public void TextsComeFromTheFileAndOtherValuesAreLeftOut()
    {
        File.WriteAllText(file, """{"helpdesk.host":"https://desk.example","helpdesk.port":443,"empty":""}""");
        Assert.Null(DeploymentSettings.Use(file));
        Assert.Equal("https://desk.example", DeploymentSettings.Text("helpdesk.host"));
        // A number is passed over without spoiling the rest of the file. An empty text is kept, so
        // "" and null mean different things to a caller.
        Assert.Null(DeploymentSettings.Text("helpdesk.port"));
        Assert.Equal("", DeploymentSettings.Text("empty"));
        Assert.Null(DeploymentSettings.Text("missing"));
        DeploymentSettings.Use(null);
        Assert.Null(DeploymentSettings.Text("helpdesk.host"));
    }

    /// <summary>
    /// In turn: an object never closed, a bare word on the second line (lines count from 1), valid
    /// JSON whose root is an array, and nothing but white space.
    /// </summary>
    [Theory]
    [InlineData("""{"helpdesk.password":"hunter2" """, "it is not JSON (line 1)")]
    [InlineData("{\"helpdesk.password\":\n hunter2}", "it is not JSON (line 2)")]
    [InlineData("""["helpdesk.password","hunter2"]""", "it is not a JSON object")]
    [InlineData(" \n", "the file is empty")]
    public void AMalformedFileGivesNoValuesAndALogLineThatNamesNoValue(string text, string logged)
    {
        File.WriteAllText(file, text);
        Assert.Equal(logged, DeploymentSettings.Use(file));
        Assert.Null(DeploymentSettings.Text("helpdesk.password"));
        Assert.True(host.Logged(logged));
        // The log may give the reason and the line but not the password's value, so an error text
        // that quotes the input must not be passed on.
        Assert.DoesNotContain(host.Log, e => e.Message.Contains("hunter2", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each escape is half of a surrogate pair: correct JSON syntax, but no valid string. One
    /// stands in a value and one in a key, and the good host entry before it must be dropped too.
    /// </summary>
    [Theory]
    [InlineData("""{"helpdesk.host":"https://desk.example","helpdesk.password":"x\ud83d"}""")]
    [InlineData("""{"helpdesk.host":"https://desk.example","\udc00":"hunter2"}""")]
    public void ATextThatDoesNotReadMakesTheFileUnreadableWithoutAThrow(string text)
    {
        File.WriteAllText(file, text);
        Assert.Equal("a text in it does not read", DeploymentSettings.Use(file));
        Assert.Null(DeploymentSettings.Text("helpdesk.host"));
        Assert.True(host.Logged("Deployment settings unreadable", LogLevel.Error));
        Assert.DoesNotContain(host.Log, e => e.Message.Contains("hunter2", StringComparison.Ordinal));
    }

    [Fact]
    public void AnEmptyFileNameGivesNoValuesWithoutAThrow()
    {
        Assert.Equal("no file name was given", DeploymentSettings.Use(""));
        Assert.Null(DeploymentSettings.Text("helpdesk.host"));
        Assert.True(host.Logged("Deployment settings unreadable", LogLevel.Error));
    }

    [Fact]
    public void AMissingFileGivesNoValues()
    {
        // The new Guid keeps the name from matching a file that happens to exist.
        Assert.Equal("there is no such file", DeploymentSettings.Use(Path.Combine(Path.GetTempPath(), "no-such-deployment-" + Guid.NewGuid() + ".json")));
        Assert.Null(DeploymentSettings.Text("helpdesk.host"));
        Assert.True(host.Logged("Deployment settings unreadable"));
    }

    [Fact]
    public void ARuntimeResetDropsTheValues()
    {
        File.WriteAllText(file, """{"k":"v"}""");
        DeploymentSettings.Use(file);
        Runtime.Reset();
        Assert.Null(DeploymentSettings.Text("k"));
    }

    public void Dispose()
    {
        host.Dispose();
        File.Delete(file);
    }
}
