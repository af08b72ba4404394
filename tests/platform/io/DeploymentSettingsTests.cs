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
        DeploymentSettings.Use(file);
        Assert.Equal("https://desk.example", DeploymentSettings.Text("helpdesk.host"));
        Assert.Null(DeploymentSettings.Text("helpdesk.port"));
        Assert.Equal("", DeploymentSettings.Text("empty"));
        Assert.Null(DeploymentSettings.Text("missing"));
        DeploymentSettings.Use(null);
        Assert.Null(DeploymentSettings.Text("helpdesk.host"));
    }

    [Theory]
    [InlineData("""{"helpdesk.password":"hunter2" """, "unreadable")]
    [InlineData("""["helpdesk.password","hunter2"]""", "is not a JSON object")]
    public void AMalformedFileGivesNoValuesAndALogLineThatNamesNoValue(string text, string logged)
    {
        File.WriteAllText(file, text);
        DeploymentSettings.Use(file);
        Assert.Null(DeploymentSettings.Text("helpdesk.password"));
        Assert.True(host.Logged(logged));
        Assert.DoesNotContain(host.Log, e => e.Message.Contains("hunter2", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingFileGivesNoValues()
    {
        DeploymentSettings.Use(Path.Combine(Path.GetTempPath(), "no-such-deployment-" + Guid.NewGuid() + ".json"));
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
