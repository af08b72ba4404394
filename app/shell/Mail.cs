using Platform;

/// <summary>The support e-mail through the phone's mail plug-in.</summary>
public class Mail : Behaviour
{
    public const string PluginClass = "com.mycompany.mail.Plugin";
    public const string ChooserTitle = "Send via...";

    public static void SendMail(string email, string subject, string body)
    {
        // The handle is released also when the call fails.
        using var plugin = new JavaClass(PluginClass);
        plugin.CallStatic("sendMail", email, subject, body, ChooserTitle);
    }

    /// <summary>The plug-in's answer message; it changes nothing.</summary>
    public void OnMailFinished(string result) { }
}
