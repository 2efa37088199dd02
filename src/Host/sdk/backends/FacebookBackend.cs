/*
 * Plays the social SDK by recording each request and inventing a local answer. SdkRecorder.Record
 * returns the queued fault, if there is one, at the moment of the call; the closure posted to
 * MainThread then turns that fault or a made-up success into the result object. The access token
 * is the login state, and a counter that shares advance feeds the generated ids. Log out, app
 * activation and event logging have no callback and finish within the call.
 */
using System.Text.Json;
using Game.Plat;
using KilnEngine;

namespace Game.SDK.Backends;

/// <summary>
/// The social SDK on the desktop (login, share, graph queries, app events). It records each call and answers on
/// the next frame, as the real one answers from its own callbacks: login succeeds as a local desktop user, a
/// share gets a post id, "me" answers with that user's id, name and picture. Faults are chosen with
/// <see cref="SdkRecorder.FailNext"/> under <see cref="NAME"/>.
/// </summary>
public static class FacebookBackend
{
    public const string NAME = "Facebook";
    public const string GRAPH_API_VERSION = "v18.0";

    /// <summary>
    /// Suffix of the next post id, also appended to the login token text. Only a successful share
    /// advances it, so logins with no share between them use the same suffix.
    /// </summary>
    static int s_nextPost = 1;

    public static bool IsInitialized { get; private set; }

    /// <summary>
    /// Follows the token, so login and log out need to change only CurrentAccessToken.
    /// </summary>
    public static bool IsLoggedIn => CurrentAccessToken is not null;

    public static FacebookAccessToken? CurrentAccessToken { get; private set; }

    /// <summary>The app id the SDK was configured with (deployment settings); a secret for logging purposes.</summary>
    public static SdkSecret AppId => new(DeploymentSettings.Current.Text("Facebook:AppId"));

    public static string GraphApiVersion => GRAPH_API_VERSION;

    public static void Init(Action onInitComplete, Action<bool> onHide)
    {
        var fault = SdkRecorder.Record(NAME, "init", ("appId", AppId), ("onInitComplete", onInitComplete), ("onHide", onHide));
        MainThread.Post(() =>
        {
            // Set before the callback so that the callback can read it. The callback runs after a
            // fault too, so IsInitialized is what tells success from failure.
            IsInitialized = fault is null;
            onInitComplete();
        });
    }

    public static void ActivateApp() => SdkRecorder.Record(NAME, "activateApp");

    public static void LogInWithReadPermissions(IEnumerable<string> permissions, Action<FacebookLoginResult?> callback)
    {
        var fault = SdkRecorder.Record(NAME, "logInWithReadPermissions", ("permissions", permissions.ToArray()));
        MainThread.Post(() =>
        {
            if (fault is not null)
            {
                // NullAnswer takes precedence and hands the callback null. A cancel gives an empty
                // Error, yet the raw JSON still holds the fault's text; any other fault gives that
                // text in both.
                callback(fault.NullAnswer ? null : new FacebookLoginResult(fault.Cancelled, fault.Cancelled ? "" : fault.Error,
                    JsonSerializer.Serialize(new { cancelled = fault.Cancelled, error = fault.Error }), null));
                return;
            }
            var token = new FacebookAccessToken(new SdkSecret(DerivedIds.Derive("fb-token") + s_nextPost), UserId, DateTime.Now.AddDays(60));
            // Stored before the callback runs, so code reacting to the login already sees
            // IsLoggedIn as true.
            CurrentAccessToken = token;
            callback(new FacebookLoginResult(false, "", JsonSerializer.Serialize(new { user_id = UserId, granted_permissions = permissions }), token));
        });
    }

    public static void LogOut()
    {
        SdkRecorder.Record(NAME, "logOut");
        // Takes effect at once, whereas a login changes the token only when its posted answer
        // runs.
        CurrentAccessToken = null;
    }

    public static void ShareLink(Uri contentUrl, string? contentTitle, string? contentDescription, Uri? photoUrl, Action<FacebookShareResult> callback)
    {
        var fault = SdkRecorder.Record(NAME, "shareLink", ("contentUrl", contentUrl), ("title", contentTitle), ("description", contentDescription), ("photoUrl", photoUrl));
        MainThread.Post(() =>
        {
            if (fault is not null)
            {
                callback(new FacebookShareResult(fault.Cancelled, fault.Cancelled ? "" : fault.Error, JsonSerializer.Serialize(new { cancelled = fault.Cancelled }), ""));
                return;
            }
            // The increment comes after the value is used: the first successful share ends in "_1"
            // and the next in "_2". Failed or cancelled shares return earlier and use up no
            // number.
            var postId = UserId + "_" + s_nextPost++;
            callback(new FacebookShareResult(false, "", JsonSerializer.Serialize(new { postId }), postId));
        });
    }

    /// <summary>A graph query; the desktop knows "me" and its fields.</summary>
    public static void API(string query, string method, Action<FacebookResult> callback)
    {
        var fault = SdkRecorder.Record(NAME, "api", ("query", query), ("method", method));
        MainThread.Post(() =>
        {
            // A fault here is reported as an error with Cancelled false, even when the fault
            // itself is marked as a cancel. The prefix test below lets "me?fields=id" through, and
            // the reply holds the same id, name and picture whichever fields were asked for.
            if (fault is not null)
                callback(new FacebookResult(false, fault.Error, JsonSerializer.Serialize(new { error = new { message = fault.Error } })));
            else if (!query.StartsWith("me", StringComparison.Ordinal))
                callback(new FacebookResult(false, "Unknown path components: " + query, JsonSerializer.Serialize(new { error = new { message = "Unknown path" } })));
            else
                callback(new FacebookResult(false, "", JsonSerializer.Serialize(new
                {
                    id = UserId,
                    name = "Desktop Player",
                    picture = new { data = new { height = 50, width = 50, is_silhouette = true, url = "http://127.0.0.1/picture/" + UserId } },
                })));
        });
    }

    public static void LogAppEvent(string eventName, float? valueToSum, IDictionary<string, object>? parameters) =>
        SdkRecorder.Record(NAME, "logAppEvent", ("eventName", eventName), ("valueToSum", valueToSum), ("parameters", Describe(parameters)));

    public static void LogPurchase(decimal amount, string currency, IDictionary<string, object>? parameters) =>
        SdkRecorder.Record(NAME, "logPurchase", ("amount", amount), ("currency", currency), ("parameters", Describe(parameters)));

    public static void Reset()
    {
        IsInitialized = false;
        CurrentAccessToken = null;
        // Post numbering starts again at 1, so ids after a reset repeat earlier suffixes.
        s_nextPost = 1;
    }

    /// <summary>
    /// Keeps the first 15 characters of the derived id; the range throws if the derived text is
    /// shorter.
    /// </summary>
    static string UserId => DerivedIds.Derive("fb-user")[..15];

    /// <summary>
    /// Flattens the parameters to one string, such as "level=3, mode=easy", so the recorder gets a
    /// plain value. Null stays null, which keeps "no parameters" distinct from an empty set,
    /// recorded as "".
    /// </summary>
    static string? Describe(IDictionary<string, object>? parameters) =>
        parameters is null ? null : string.Join(", ", parameters.Select(kv => kv.Key + "=" + kv.Value));
}
