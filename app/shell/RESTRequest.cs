using System.Collections;
using System.Text;
using Platform;

namespace Game;

/// <summary>
/// The support ticket's request: a JSON template filled with the form's fields, posted with HTTP
/// Basic authentication. Only the outcome's status is logged: never the body, the fields, the
/// answer or the credentials.
/// </summary>
public class RESTRequest : Behaviour
{
    public enum RequestMethod { GET = 0, POST = 1 }

    /// <summary>The last answer.</summary>
    public sealed class Response
    {
        public long statusCode;
        public string data = "";
    }

    [NonSerialized] public string authString = "";
    public string url = "";
    public string jsonPath = "";
    public RequestMethod method = RequestMethod.POST;

    /// <summary>A service that does not answer within this many seconds counts as no answer.</summary>
    public float timeLimit = 30f;

    /// <summary>No request is running (true from the start, so that the first ticket can go).</summary>
    public bool requestFinished = true;
    public bool requestErrorOccurred;
    public JsonTree? jsonRequest;
    public Response? response;

    public void CreateRESTRequest(string RESTurl, string path, RequestMethod reqMethod)
    {
        url = RESTurl;
        jsonPath = path;
        method = reqMethod;
        requestFinished = true;
    }

    /// <summary>Fills the template: the first two fields name the requester, the third from last is the e-mail, the last the message.</summary>
    public void SetJSON(string[] fieldsString)
    {
        jsonRequest = null;
        DebugLog.Log("Finding json in " + jsonPath + "...");
        var asset = Resources.Load<TextAsset>(jsonPath.EndsWith(".json", StringComparison.Ordinal) ? jsonPath[..^5] : jsonPath);
        if (asset == null) return;
        DebugLog.Log("Parsing json...");
        var root = JsonTree.Parse(asset.text);
        var f = fieldsString;
        int n = f.Length;
        if (n < 3)
        {
            DebugLog.Warning("Ticket: the form has " + n + " fields, it needs at least three");
            return;
        }
        var ticket = root?["ticket"];
        if (ticket is null || !ticket.IsObject || !ticket["requester"].IsObject)
        {
            DebugLog.Warning("Ticket: the template has no ticket with a requester");
            return;
        }
        var custom = ticket["custom_fields"];
        if (!custom.IsArray || custom.Count < n - 1 || Enumerable.Range(0, n - 1).Any(i => !custom[i].IsObject))
        {
            DebugLog.Warning("Ticket: the template has fewer than " + (n - 1) + " custom fields");
            return;
        }
        ticket["subject"] = "[CONSUMER] – " + f[0] + " " + f[1] + " <" + f[n - 3] + ">";
        var requester = ticket["requester"];
        requester["name"] = f[0] + " " + f[1];
        requester["email"] = f[n - 3];
        DebugLog.Log("Setting fields...");
        for (int i = 0; i <= n - 2; i++) custom[i]["value"] = f[i];
        ticket["comment"] = f[n - 1];
        jsonRequest = root;
    }

    public void SendRequest()
    {
        if (jsonRequest is null)
        {
            DebugLog.Log("NO JSON FOUND");
            return;
        }
        if (!requestFinished || method != RequestMethod.POST) return;
        // The hub outlives the help popup, so closing the popup cannot leave the request running for good.
        var hub = SystemPopup.instance;
        if (hub != null) hub.StartRoutine(PostRequest());
    }

    /// <summary>The body: every scalar written as a JSON text.</summary>
    public string ReadJSON() => jsonRequest?.ToJson() ?? "";

    public IEnumerator PostRequest()
    {
        var body = Encoding.UTF8.GetBytes(ReadJSON());
        requestFinished = false;
        requestErrorOccurred = false;
        var request = HttpRequest.Post(url, body)
            .SetHeader("Content-Type", "application/json")
            .SetHeader("Accept", "text/json")
            .SetHeader("Authorization", "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes(authString)));
        request.TimeoutSeconds = timeLimit;
        yield return request.Send();
        requestFinished = true;
        if (request.IsNetworkError)
        {
            DebugLog.Log("Something went wrong, and returned error: " + request.Error);
            SystemPopup.OpenSimplePopUp("$_0042$ERRORE",
                "$_0074$Connessione Internet non trovata. Assicurati che il dispositivo sia connesso a Internet e riprova.", _ => { });
            requestErrorOccurred = true;
            yield break;
        }
        response = new Response { statusCode = request.StatusCode, data = request.ResponseText };
        if (response.statusCode != 201)
        {
            requestErrorOccurred = true;
            DebugLog.Warning(response.statusCode == 401
                ? "Request failed: unauthorized (status:401)."
                : "Request failed (status:" + response.statusCode + ").");
            yield break;
        }
        DebugLog.Log("Request finished successfully! New User created successfully.");
        yield return null;
        DebugLog.Log("Response: status " + response.statusCode);
        Settings.SetInt(SystemPopup.TicketKey, 1);
        SystemPopup.SetTicketOpen(true);
    }

    public static string MethodStringFormat(RequestMethod m) => m == RequestMethod.POST ? "POST" : "GET";
}
