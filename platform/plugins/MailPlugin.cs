using System.Text;

namespace Platform;

/// <summary>
/// Stand-in for the native mail plug-in: its static "sendMail" hands a mail to the phone's mail
/// apps; here each mail becomes a file in an outbox folder of the host (not the app's data folder)
/// and an entry of <see cref="Sent"/>.
/// </summary>
public sealed class MailPlugin
{
    public const string ClassName = "com.mycompany.mail.Plugin";

    public readonly record struct Mail(string To, string Subject, string Body, string ChooserTitle, string File);

    private static string? ownedOutbox;

    static MailPlugin() => Runtime.Resetting += DropOutbox;

    private readonly List<Mail> sent = new();

    private MailPlugin(string outbox)
    {
        Outbox = outbox;
        Directory.CreateDirectory(outbox);
    }

    /// <summary>Registers a fresh plug-in with the bridge; without a folder it writes to a temporary one removed at the next runtime reset.</summary>
    public static MailPlugin Install(string? outbox = null)
    {
        if (outbox is null) outbox = ownedOutbox ??= Directory.CreateTempSubdirectory("voxlet-outbox-").FullName;
        var p = new MailPlugin(outbox);
        JavaBridge.RegisterClass(ClassName, p);
        return p;
    }

    public string Outbox { get; }

    public IReadOnlyList<Mail> Sent => sent;

    /// <summary>When set, "sendMail" fails as a Java exception would.</summary>
    public bool Fails { get; set; }

    public void sendMail(string to, string subject, string body, string chooserTitle)
    {
        if (Fails) throw new InvalidOperationException("no mail app on the phone");
        var file = Path.Combine(Outbox, "mail-" + (sent.Count + 1).ToString("D4", System.Globalization.CultureInfo.InvariantCulture) + ".txt");
        var text = new StringBuilder()
            .Append("To: ").Append(to).Append('\n')
            .Append("Subject: ").Append(subject).Append('\n')
            .Append("Chooser: ").Append(chooserTitle).Append('\n')
            .Append('\n').Append(body)
            .ToString();
        File.WriteAllText(file, text);
        sent.Add(new Mail(to ?? "", subject ?? "", body ?? "", chooserTitle ?? "", file));
    }

    private static void DropOutbox()
    {
        if (ownedOutbox is null) return;
        try { Directory.Delete(ownedOutbox, recursive: true); } catch (IOException) { }
        ownedOutbox = null;
    }
}
