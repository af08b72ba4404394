using Platform;

namespace Tests.Platform.Plugins;

public sealed class MailPluginTests : IDisposable
{
    private readonly HostHarness host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void EachMailSentThroughTheBridgeBecomesAnOutboxFile()
    {
        var mail = MailPlugin.Install();
        using (var cls = new JavaClass(MailPlugin.ClassName))
        {
            cls.CallStatic("sendMail", "help@example.org", "Problema Meccanico - Voxlet Robot 27604", "", "Send via...");
            cls.CallStatic("sendMail", "b@example.org", "Second", "Line 1\nLine 2", "Send via...");
        }

        Assert.Equal(["help@example.org", "b@example.org"], mail.Sent.Select(m => m.To));
        var files = Storage.Files(mail.Outbox, "*.txt");
        Assert.Equal(["mail-0001.txt", "mail-0002.txt"], files.Select(Path.GetFileName));
        Assert.Equal("To: help@example.org\nSubject: Problema Meccanico - Voxlet Robot 27604\nChooser: Send via...\n\n", File.ReadAllText(files[0]));
        Assert.EndsWith("\n\nLine 1\nLine 2", File.ReadAllText(files[1]), StringComparison.Ordinal);
        Assert.False(mail.Outbox.StartsWith(Storage.DataPath, StringComparison.Ordinal));

        var outbox = mail.Outbox;
        Runtime.Reset();
        Assert.False(Directory.Exists(outbox));
    }

    [Fact]
    public void AFailingSendIsLoggedAndWritesNothing()
    {
        var mail = MailPlugin.Install();
        mail.Fails = true;
        using var cls = new JavaClass(MailPlugin.ClassName);
        cls.CallStatic("sendMail", "a@example.org", "s", "b", "Send via...");
        Assert.Empty(mail.Sent);
        Assert.Empty(Storage.Files(mail.Outbox));
        Assert.True(host.Logged("Java exception in " + MailPlugin.ClassName + ".sendMail", LogLevel.Error));
        Assert.Equal(["sendMail"], JavaBridge.Calls.Select(c => c.Method));
    }
}
