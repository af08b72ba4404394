/*
 * Checks how a form's field texts are merged into a JSON ticket template, and which configured
 * help desk hosts yield an endpoint. The template tests go through one RESTRequest component:
 * CreateRESTRequest names the template, SetJSON merges the fields, and jsonRequest stays null when
 * the merge is refused. The endpoint test needs no request and reads its settings from a temporary
 * file instead.
 */
using System.Text.Json;
using Game;
using Platform;

namespace Tests.Shell;

/// <summary>The ticket template filled from the form's fields, and the guards around malformed forms and templates.</summary>
public sealed class TicketRequestTests : IDisposable
{
    private const string Template = "REST/test_ticket";
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case, including each
    /// InlineData row, gets its own host and request.
    /// </summary>
    private readonly HostHarness host = new(AppScenes.Install);
    private readonly RESTRequest rest;

    public TicketRequestTests()
    {
        host.StartIn(ShellScenes.MainMenu);
        rest = new SceneObject("Help").AddComponent<RESTRequest>();
    }

    /// <summary>
    /// Registers the template without an extension but requests it with ".json", so the lookup has
    /// to match the two. A refused merge returns a default JsonElement, on which GetProperty would
    /// throw; callers expecting a refusal must check rest.jsonRequest instead.
    /// </summary>
    private JsonElement Fill(string template, params string[] fields)
    {
        Resources.Register(Template, new TextAsset("test_ticket", template));
        rest.CreateRESTRequest("https://helpdesk.voxlet.example/api/v2/tickets.json", Template + ".json", RESTRequest.RequestMethod.POST);
        rest.SetJSON(fields);
        return rest.jsonRequest is null ? default : JsonDocument.Parse(rest.ReadJSON()).RootElement;
    }

    [Fact]
    public void FiveFieldsFillTheRequesterTheCustomFieldsAndTheComment()
    {
        var root = Fill("""{"ticket":{"requester":{},"custom_fields":[{},{},{},{},{"id":5}],"priority":1,"urgent":true}}""",
            "f0", "f1", "f2", "f3", "f4");
        var t = root.GetProperty("ticket");
        Assert.Equal("[CONSUMER] – f0 f1 <f2>", t.GetProperty("subject").GetString());
        Assert.Equal("f0 f1", t.GetProperty("requester").GetProperty("name").GetString());
        Assert.Equal("f2", t.GetProperty("requester").GetProperty("email").GetString());
        // The last field is the message, so five fields need only four custom fields: f0 to f3 go
        // there by position, and f4 becomes the comment. The fifth entry, with id 5, must stay
        // without a value.
        Assert.Equal(["f0", "f1", "f2", "f3"], t.GetProperty("custom_fields").EnumerateArray().Take(4).Select(c => c.GetProperty("value").GetString()));
        Assert.False(t.GetProperty("custom_fields")[4].TryGetProperty("value", out _));
        Assert.Equal("f4", t.GetProperty("comment").GetString());
        // Numbers and booleans of the template travel as texts.
        Assert.Equal("1", t.GetProperty("priority").GetString());
        Assert.Equal("true", t.GetProperty("urgent").GetString());
    }

    /// <summary>
    /// The number is how many fields are sent. Two fields fail on the count itself; five need four
    /// custom fields, and an array of four still fails when one entry is the number 1 rather than
    /// an object.
    /// </summary>
    [Theory]
    [InlineData("""{"ticket":{"requester":{},"custom_fields":[{},{}]}}""", 2, "at least three")]
    [InlineData("""{"other":{}}""", 5, "no ticket with a requester")]
    [InlineData("""{"ticket":{"custom_fields":[{},{},{},{}]}}""", 5, "no ticket with a requester")]
    [InlineData("""{"ticket":{"requester":{},"custom_fields":[{},{}]}}""", 5, "fewer than 4 custom fields")]
    [InlineData("""{"ticket":{"requester":{},"custom_fields":[{},1,{},{}]}}""", 5, "fewer than 4 custom fields")]
    [InlineData("not json", 5, "JSON")]
    public void MalformedFormsAndTemplatesFillNothingAndSaySo(string template, int fields, string logged)
    {
        Fill(template, Enumerable.Range(0, fields).Select(i => "f" + i).ToArray());
        Assert.Null(rest.jsonRequest);
        Assert.True(host.Logged(logged), "no log line with '" + logged + "'");
        // Sending after a refused merge must not throw, only log that there is no JSON.
        rest.SendRequest();
        Assert.True(host.Logged("NO JSON FOUND"));
    }

    [Fact]
    public void AMissingTemplateFillsNothing()
    {
        rest.CreateRESTRequest("https://helpdesk.voxlet.example/api/v2/tickets.json", "REST/none.json", RESTRequest.RequestMethod.POST);
        rest.SetJSON(["a", "b", "c"]);
        Assert.Null(rest.jsonRequest);
        Assert.True(host.Logged("Finding json in REST/none.json..."));
    }

    [Fact]
    public void TheShippedTemplateHoldsACustomFieldForEveryFormFieldButTheMessage()
    {
        rest.CreateRESTRequest("https://helpdesk.voxlet.example/api/v2/tickets.json", HelpPopup.TicketTemplate, RESTRequest.RequestMethod.POST);
        // Six fields, the last being the message, require at least five custom fields in the
        // template, so removing one from it makes this test fail.
        rest.SetJSON(["a", "b", "c@d", "e", "f"]);
        Assert.NotNull(rest.jsonRequest);
    }

    [Theory]
    [InlineData("https://helpdesk.voxlet.example", "https://helpdesk.voxlet.example/api/v2/tickets.json")]
    [InlineData("helpdesk.voxlet.example", "https://helpdesk.voxlet.example/api/v2/tickets.json")]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080/api/v2/tickets.json")]
    [InlineData("http://localhost:8080/", "http://localhost:8080/api/v2/tickets.json")]
    [InlineData("http://helpdesk.voxlet.example", null)]
    [InlineData("ftp://helpdesk.voxlet.example", null)]
    [InlineData("\u200e", null)]
    [InlineData(" \u200f\u200e\t", null)]
    [InlineData("https://\u200e", null)]
    [InlineData("\u200ehelpdesk.voxlet.example ", "https://helpdesk.voxlet.example/api/v2/tickets.json")]
    public void OnlyHttpsOrALoopbackAddressIsAccepted(string configured, string? endpoint)
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["helpdesk.host"] = configured, ["helpdesk.user"] = "u", ["helpdesk.password"] = "p",
            }));
            DeploymentSettings.Use(file);
            // The null-conditional lets a null expectation match when no account is returned at
            // all.
            Assert.Equal(endpoint, HelpDeskAccount.FromDeployment()?.Endpoint);
        }
        finally
        {
            // Runs even when the assertion throws, so a failing row leaves no temporary file
            // behind.
            File.Delete(file);
        }
    }

    public void Dispose() => host.Dispose();
}
