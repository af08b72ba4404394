using System.Text;
using System.Text.Json;
using Game;
using Platform;
using Tests.Platform.Network;

namespace Tests.Shell;

public sealed class HelpDeskTests : IDisposable
{
    private const string Path = "/api/v2/tickets.json";
    private const string User = "desk@voxlet.example";
    private const string Password = "s3cret-Pa55";
    private const string Form = ShellRig.Help + "/TicketForm";
    private static readonly string[] Fields = ["Anna", "Rossi", "anna@example.com", "VX-27604", "La ruota destra non gira"];

    private readonly LoopbackServer server = LoopbackServer.Start();
    private readonly string config = System.IO.Path.GetTempFileName();
    private ShellRig? rig;

    private ShellRig Start(string? host = null, bool configured = true, string language = "it")
    {
        File.WriteAllText(config, JsonSerializer.Serialize(configured
            ? new Dictionary<string, string> { ["helpdesk.host"] = host ?? server.BaseUrl, ["helpdesk.user"] = User, ["helpdesk.password"] = Password }
            : new Dictionary<string, string>()));
        rig = new ShellRig(language, setup: _ => DeploymentSettings.Use(config));
        return rig;
    }

    private static HelpPopup Popup => ShellRig.Popups.help!;

    /// <summary>Opens the help popup from the menu, then the ticket form, and fills it in as a child would.</summary>
    private void FillTheForm(ShellRig r, int filled = 5, float timeLimit = 30f)
    {
        r.Ui.Tap(ShellRig.Shell + "/HelpButton");
        Assert.True(r.Ui.Shows(ShellRig.Help + "/Help"));
        r.Ui.Tap(ShellRig.Help + "/Help/Ticket");
        Assert.True(r.Ui.Shows(Form + "/Send/Image_inactive"));
        Popup.gameObject.AddComponent<RESTRequest>().timeLimit = timeLimit;
        string[] names = ["Name", "Surname", "Email", "RobotCode", "Message"];
        for (int i = 0; i < filled; i++) r.Ui.Type(Form + "/" + names[i], Fields[i]);
    }

    [Fact]
    public void ACreatedTicketReachesTheServiceWithItsHeadersAndBodyAndIsRemembered()
    {
        server.Script("POST", Path, 201, """{"ticket":{"id":1}}""");
        var r = Start();
        FillTheForm(r);
        Assert.True(r.Ui.Shows(Form + "/Send/Image_active"));
        r.Ui.Tap(Form + "/Send");
        r.UntilAnswered(() => r.Host.Logged("Request finished successfully! New User created successfully."), 10f, "no ticket created");
        // The created ticket is remembered one frame after the answer.
        Assert.Equal(0, Settings.GetInt("Ticket"));
        r.Host.Frames(1);
        Assert.Equal(1, Settings.GetInt("Ticket"));

        var request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal(Path, request.Path);
        Assert.Equal("application/json", request.Headers["Content-Type"]);
        Assert.Equal("text/json", request.Headers["Accept"]);
        Assert.Equal("Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes(User + ":" + Password)), request.Headers["Authorization"]);
        using var body = JsonDocument.Parse(request.BodyText);
        var ticket = body.RootElement.GetProperty("ticket");
        Assert.Equal("[CONSUMER] – Anna Rossi <anna@example.com>", ticket.GetProperty("subject").GetString());
        Assert.Equal("Anna Rossi", ticket.GetProperty("requester").GetProperty("name").GetString());
        Assert.Equal("anna@example.com", ticket.GetProperty("requester").GetProperty("email").GetString());
        var custom = ticket.GetProperty("custom_fields").EnumerateArray().ToArray();
        Assert.Equal(Fields[..4], custom.Select(c => c.GetProperty("value").GetString()));
        // Every scalar of the template travels as a text.
        Assert.Equal("360011", custom[0].GetProperty("id").GetString());
        Assert.Equal("La ruota destra non gira", ticket.GetProperty("comment").GetString());

        r.Host.Frames(2);
        Assert.Equal("TICKET CREATO", r.SimpleTitle);
        Assert.False(r.Ui.Shows(ShellRig.Help));
        // Neither the account, the fields nor the answer reach the log.
        var log = string.Join("\n", r.Host.Log.Select(e => e.Message));
        Assert.DoesNotContain(Password, log, StringComparison.Ordinal);
        Assert.DoesNotContain("Rossi", log, StringComparison.Ordinal);
        Assert.DoesNotContain("\"ticket\"", log, StringComparison.Ordinal);

        // At the next opening the help panel says that a ticket was sent.
        r.Ui.Tap(ShellRig.Simple + "/Panel/Ok");
        r.Ui.Tap(ShellRig.Shell + "/HelpButton");
        Assert.True(r.Ui.Shows(ShellRig.Help + "/Help/TicketSent"));
        Assert.False(r.Ui.Shows(ShellRig.Help + "/Help/Ticket"));
    }

    [Theory]
    [InlineData(401, "Request failed: unauthorized (status:401).")]
    [InlineData(500, "Request failed (status:500).")]
    public void AnErrorStatusChangesNothingTheChildSeesAndTheChildMaySendAgain(int status, string logged)
    {
        server.Script("POST", Path, status);
        var r = Start();
        FillTheForm(r);
        r.Ui.Tap(Form + "/Send");
        r.UntilAnswered(() => r.Host.Logged(logged), 10f, "no answer");
        r.Host.Frames(2);
        Assert.Equal(0, Settings.GetInt("Ticket"));
        Assert.Null(r.SimpleTitle);
        Assert.True(r.Ui.Shows(Form));
        r.Ui.Tap(Form + "/Send");
        r.UntilAnswered(() => server.Requests.Length == 2, 10f, "the second ticket was not sent");
    }

    [Fact]
    public void ASecondTapWhileTheRequestRunsSendsNothing()
    {
        server.Script("POST", Path, 201, "", delaySeconds: 0.5);
        var r = Start();
        FillTheForm(r);
        r.Ui.Tap(Form + "/Send");
        r.Ui.Tap(Form + "/Send");
        r.UntilAnswered(() => Settings.GetInt("Ticket") == 1, 10f, "no ticket created");
        Assert.Single(server.Requests);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AServiceThatNeverAnswersOrIsGoneShowsTheNoConnectionPopup(bool stopped)
    {
        if (stopped) server.Stop();
        else server.Silence("POST", Path);
        var r = Start();
        FillTheForm(r, timeLimit: 1f);
        r.Ui.Tap(Form + "/Send");
        r.UntilAnswered(() => r.SimpleTitle is not null, 10f, "no popup");
        Assert.Equal("ERRORE", r.SimpleTitle);
        Assert.StartsWith("Connessione Internet non trovata", r.Ui.TextOf(ShellRig.Simple + "/Panel/Body"), StringComparison.Ordinal);
        Assert.Equal(0, Settings.GetInt("Ticket"));
    }

    /// <summary>A loopback port that accepts connections and then answers nothing an HTTP or TLS client can read.</summary>
    private static (string Address, System.Net.Sockets.TcpListener Listener) BadServer(bool https, bool garbage)
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    using var client = await listener.AcceptTcpClientAsync();
                    var stream = client.GetStream();
                    _ = await stream.ReadAsync(new byte[4096]);
                    if (garbage) await stream.WriteAsync("NOT HTTP AT ALL\r\n\r\n"u8.ToArray());
                }
            }
            catch (Exception e) when (e is ObjectDisposedException or System.Net.Sockets.SocketException or IOException) { }
        });
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        return ((https ? "https" : "http") + "://127.0.0.1:" + port, listener);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void AServerThatAnswersNoHttpShowsTheNoConnectionPopupAndNoSecret(bool https, bool garbage)
    {
        var (address, listener) = BadServer(https, garbage);
        try
        {
            var r = Start(address);
            FillTheForm(r);
            r.Ui.Tap(Form + "/Send");
            r.UntilAnswered(() => r.SimpleTitle is not null, 10f, "no popup");
            Assert.Equal("ERRORE", r.SimpleTitle);
            Assert.Equal("Connessione Internet non trovata. Assicurati che il dispositivo sia connesso a Internet e riprova.", r.Ui.TextOf(ShellRig.Simple + "/Panel/Body"));
            Assert.Equal(0, Settings.GetInt("Ticket"));
            var seen = string.Join("\n", r.Host.Log.Select(e => e.Message).Concat(r.Ui.Look().Select(e => e.Text ?? "")));
            Assert.DoesNotContain(Password, seen, StringComparison.Ordinal);
            Assert.DoesNotContain(Convert.ToBase64String(Encoding.UTF8.GetBytes(User + ":" + Password)), seen, StringComparison.Ordinal);
            // The child may try again once the popup is answered.
            r.Ui.Tap(ShellRig.Simple + "/Panel/Ok");
            Assert.True(r.Ui.Shows(Form));
        }
        finally
        {
            listener.Stop();
        }
    }

    [Theory]
    [InlineData("http://desk:s3cret-Pa55@helpdesk.voxlet.example")]
    [InlineData("ftp://desk:s3cret-Pa55@helpdesk.voxlet.example")]
    public void ARefusedHostLogsNoPasswordItCarries(string host)
    {
        var r = Start(host);
        FillTheForm(r);
        r.Ui.Tap(Form + "/Send");
        r.Host.Frames(2);
        Assert.Equal("ERRORE", r.SimpleTitle);
        Assert.True(r.Host.Logged("Help desk: refused the endpoint"));
        Assert.DoesNotContain(r.Host.Log, e => e.Message.Contains(Password, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("http://helpdesk.voxlet.example", true)]
    [InlineData(null, false)]
    public void WithoutAUsableServiceTheFormDoesNotSend(string? host, bool configured)
    {
        var r = Start(host, configured);
        FillTheForm(r);
        r.Ui.Tap(Form + "/Send");
        r.Host.Frames(2);
        Assert.Equal("ERRORE", r.SimpleTitle);
        Assert.StartsWith("Il servizio di assistenza non è disponibile", r.Ui.TextOf(ShellRig.Simple + "/Panel/Body"), StringComparison.Ordinal);
        Thread.Sleep(50);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void AnIncompleteFormWarnsAndSendsNothing()
    {
        var r = Start();
        FillTheForm(r, filled: 4);
        Assert.True(r.Ui.Shows(Form + "/Send/Image_inactive"));
        r.Ui.Tap(Form + "/Send");
        r.Host.Frames(1);
        Assert.Equal("ATTENZIONE", r.SimpleTitle);
        Thread.Sleep(50);
        Assert.Empty(server.Requests);
    }

    /// <summary>The desk's messages in each language, word for word: the warning, the unavailable service, no connection, the created ticket.</summary>
    [Theory]
    [InlineData("it", "incomplete", "ATTENZIONE", "Devi compilare tutti i campi per poter creare un ticket di assistenza.")]
    [InlineData("en", "incomplete", "WARNING", "You must fill in every field to open a support ticket.")]
    [InlineData("en", "unconfigured", "ERROR", "The support service is not available. Try again later or write us an e-mail.")]
    [InlineData("en", "gone", "ERROR", "No Internet connection found. Make sure the device is connected to the Internet and try again.")]
    [InlineData("it", "created", "TICKET CREATO", "Grazie per averci contattato. La tua richiesta è stata inoltrata alla nostra assistenza clienti. Riceverai presto informazioni sul tuo indirizzo di posta elettronica.")]
    [InlineData("en", "created", "TICKET CREATED", "Thank you for contacting us. Your request was passed on to our customer support. You will soon receive news at your e-mail address.")]
    public void EachOutcomeSaysItsMessageInTheChildsLanguage(string language, string outcome, string title, string body)
    {
        if (outcome == "gone") server.Stop();
        server.Script("POST", Path, 201, "");
        var r = Start(configured: outcome != "unconfigured", language: language);
        FillTheForm(r, filled: outcome == "incomplete" ? 4 : 5);
        r.Ui.Tap(Form + "/Send");
        r.UntilAnswered(() => r.SimpleTitle is not null, 10f, "no popup");
        Assert.Equal((title, body), (r.SimpleTitle, r.Ui.TextOf(ShellRig.Simple + "/Panel/Body")));
        Assert.Equal(["OK"], r.Ui.TextsUnder(ShellRig.Simple + "/Panel/Ok"));
    }

    [Fact]
    public void TheEnglishSupportMailGoesToTheEnglishAddress()
    {
        var r = Start(language: "en");
        r.Ui.Tap(ShellRig.Shell + "/HelpButton");
        r.Ui.Tap(ShellRig.Help + "/Help/Mail");
        var mail = Assert.Single(r.Mail.Sent);
        Assert.Equal(("support@voxlet.example", "Mechanical problem - Voxlet Robot 27604", "", "Send via..."), (mail.To, mail.Subject, mail.Body, mail.ChooserTitle));
    }

    [Fact]
    public void TheSupportMailReachesTheOutbox()
    {
        var r = Start();
        r.Ui.Tap(ShellRig.Shell + "/HelpButton");
        r.Ui.Tap(ShellRig.Help + "/Help/Mail");
        var mail = Assert.Single(r.Mail.Sent);
        Assert.Equal(("assistenza@voxlet.example", "Problema Meccanico - Voxlet Robot 27604", "", "Send via..."), (mail.To, mail.Subject, mail.Body, mail.ChooserTitle));
        Assert.True(File.Exists(mail.File));
    }

    [Fact]
    public void TheGalleryReturnsToTheHelpPanel()
    {
        var r = Start();
        r.Ui.Tap(ShellRig.Shell + "/HelpButton");
        r.Ui.Tap(ShellRig.Help + "/Help/Gallery");
        Assert.True(r.Ui.Shows(ShellRig.Help + "/Gallery"));
        r.Ui.Tap(ShellRig.Help + "/Gallery/Back");
        Assert.Same(Popup.help, HelpPopup.lastActivePanel);
        r.Ui.Tap(ShellRig.Help + "/Help/Ticket");
        Assert.True(r.Ui.Shows(Form));
        Assert.False(r.Ui.Shows(ShellRig.Help + "/Help"));
    }

    public void Dispose()
    {
        rig?.Dispose();
        server.Dispose();
        File.Delete(config);
    }
}
