using System.Globalization;
using KilnEngine;

namespace Game.Plat.Android;

/// <summary>
/// The app's Java side, simulated in process for the desktop's Android mode. It knows the classes and methods the
/// host calls and answers each with what the phone would give on its ordinary path; every call and its result is
/// logged and kept in <see cref="Calls"/>. Tests script it: queue an answer or a Java error for the next call of a
/// method, send a message or a picked picture back to the host. Messages from "Java" reach the host at the start
/// of the next frame, as the phone's native thread would hand them over.
/// </summary>
public static class JavaBridge
{
    public const string DELEGATE_CLASS = "com.orvane.kiln.KilnActivityDelegate";
    public const string LISTENER_INTERFACE = "com.orvane.kiln.ExActivityListener";
    public const string PLAYER_CLASS = "com.orvane.kiln.KilnPlayer";
    public const string ACTIVITY_CLASS = "com.orvane.kiln.KilnActivity";
    public const string PICTURE_CLASS = "com.orvane.kiln.PictureData";
    public const string SDK_HELP_CLASS = "com.utils.sdk.SDKHelp";
    public const string SYSTEM_CLASS = "java.lang.System";

    /// <summary>How many of the latest calls <see cref="Calls"/> keeps; the keyboard is polled every frame.</summary>
    public const int HISTORY = 1000;

    static readonly List<JavaCall> s_calls = [];
    static readonly Dictionary<string, string> s_lastLogged = [];
    static readonly Dictionary<string, Queue<Func<object?[], object?>>> s_answers = [];
    static readonly Queue<byte[]?> s_pictures = new();
    static readonly JavaObject s_activity = new(ACTIVITY_CLASS, payload: null);
    static JavaProxy? s_listener;

    public static IReadOnlyList<JavaCall> Calls => s_calls;

    public static JavaCall[] CallsTo(string method) => s_calls.Where(c => c.Method == method).ToArray();

    /// <summary>The listener the activity was given with "setListener", if any.</summary>
    public static JavaProxy? ActivityListener => s_listener;

    /// <summary>The next call of <paramref name="method"/> returns <paramref name="value"/>.</summary>
    public static void Answer(string method, object? value) => Enqueue(method, _ => value);

    /// <summary>The next call of <paramref name="method"/> raises a Java exception with <paramref name="javaError"/>.</summary>
    public static void Fail(string method, string javaError) =>
        Enqueue(method, _ => throw new JavaException($"Failed to call Java '{method}': {javaError}."));

    /// <summary>The next "takePhotoUpload" or "pickPhotoUpload" hands these bytes (or no data) to the listener.</summary>
    public static void QueuePicture(byte[]? bytes) => s_pictures.Enqueue(bytes);

    /// <summary>The Java side sends a text message to the host's message component.</summary>
    public static void SendMessage(string message) => MainThread.Post(() => AndroidWapper.Instance.OnAndroidMessage(message));

    /// <summary>The activity reports a picked picture to its listener.</summary>
    public static void DeliverPicture(byte[]? bytes) =>
        MainThread.Post(() => s_listener?.Invoke("onSelectHeadImg", [bytes is null ? null : new JavaObject(PICTURE_CLASS, payload: bytes)]));

    /// <summary>The activity reports an activity result to its listener.</summary>
    public static void DeliverActivityResult(int requestCode, int resultCode) =>
        MainThread.Post(() => s_listener?.Invoke("onActivityResult", [requestCode, resultCode, null]));

    public static void Reset()
    {
        s_calls.Clear();
        s_lastLogged.Clear();
        s_answers.Clear();
        s_pictures.Clear();
        s_listener = null;
    }

    internal static void Construct(JavaObject obj, object?[] args)
    {
        if (obj.ClassName != DELEGATE_CLASS) throw RecordFailure(obj.ClassName, "<init>", false, args, NoSuch(obj.ClassName, "<init>"));
        Record(obj.ClassName, "<init>", false, args, null);
    }

    internal static object? Invoke(string className, string method, JavaObject? target, object?[] args)
    {
        bool isStatic = target is null;
        object? result;
        try
        {
            result = s_answers.TryGetValue(method, out var queue) && queue.Count > 0 ? queue.Dequeue()(args) : Respond(className, method, target, args);
        }
        catch (JavaException e)
        {
            throw RecordFailure(className, method, isStatic, args, e);
        }
        Record(className, method, isStatic, args, result);
        return result;
    }

    internal static object? GetStaticField(string className, string field)
    {
        if (className == PLAYER_CLASS && field == "currentActivity") return s_activity;
        throw new JavaException($"Failed to read Java field '{className}.{field}': java.lang.NoSuchFieldError.");
    }

    internal static T As<T>(object? value, string className, string method)
    {
        if (value is T typed) return typed;
        if (value is null) return default!;
        try { return (T)Convert.ChangeType(value, typeof(T), CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            throw new JavaException($"Failed to call Java '{className}.{method}': its result {value.GetType().Name} is not a {typeof(T).Name}.");
        }
    }

    internal static string Describe(object? value) => value switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        byte[] b => $"byte[{b.Length}]",
        string[] a => "[" + string.Join(", ", a.Select(Describe)) + "]",
        bool b => b ? "true" : "false",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    static void Enqueue(string method, Func<object?[], object?> answer)
    {
        if (!s_answers.TryGetValue(method, out var queue)) s_answers[method] = queue = new();
        queue.Enqueue(answer);
    }

    static JavaException RecordFailure(string className, string method, bool isStatic, object?[] args, JavaException error)
    {
        var call = new JavaCall(className, method, isStatic, args, null, error.Message);
        Keep(call);
        s_lastLogged.Remove(className + "." + method);
        Log.Warning("[Java] {0} raised: {1}", call, error.Message);
        return error;
    }

    // A call the same as the last one of its method (the per-frame keyboard poll) is kept but not logged again.
    static void Record(string className, string method, bool isStatic, object?[] args, object? result)
    {
        var call = new JavaCall(className, method, isStatic, args, result, null);
        Keep(call);
        var line = call + " -> " + Describe(result);
        if (s_lastLogged.TryGetValue(call.ClassName + "." + method, out var last) && last == line) return;
        s_lastLogged[call.ClassName + "." + method] = line;
        Log.Info("[Java] {0}", line);
    }

    static void Keep(JavaCall call)
    {
        if (s_calls.Count >= HISTORY) s_calls.RemoveRange(0, HISTORY / 10);
        s_calls.Add(call);
    }

    static JavaException NoSuch(string className, string method) =>
        new($"Failed to call Java '{className}.{method}': java.lang.NoSuchMethodError.");

    // What the phone answers on its ordinary path.
    static object? Respond(string className, string method, JavaObject? target, object?[] args) => (className, method) switch
    {
        (DELEGATE_CLASS, "init") => null,
        (DELEGATE_CLASS, "getSysUdid") => SystemInfo.DeviceUniqueIdentifier,
        (DELEGATE_CLASS, "getOAID") => DerivedIds.Derive("oaid"),
        (DELEGATE_CLASS, "getSoftKeyboardHeight") => Display.SystemHeight - (int)SoftKeyboard.Area.height,
        (DELEGATE_CLASS, "CheckGooglePlayServicesAvailable") => true,
        (DELEGATE_CLASS, "IsEmulator") => false,
        (DELEGATE_CLASS, "sendMail") => true,
        (DELEGATE_CLASS, "GetPushToken") => DerivedIds.Derive("push"),
        (DELEGATE_CLASS, "takePhotoUpload" or "pickPhotoUpload") => PickPicture(),
        (DELEGATE_CLASS, "GoogleLogin" or "SwitchAccount" or "GoogleRequestReview" or "WechatLogin" or "WechatShare"
            or "SetEvent" or "Toutiao_SetEvent" or "CheckNotification") => null,
        (ACTIVITY_CLASS, "setListener") => SetListener(args),
        (PLAYER_CLASS, "openURL") => null,
        (PICTURE_CLASS, "getBytes") => target?.Payload,
        (SDK_HELP_CLASS, "Login" or "Logout" or "NotifyZone" or "CreateRole") => null,
        (SYSTEM_CLASS, "exit") => Exit(),
        _ => throw NoSuch(className, method),
    };

    static object? PickPicture()
    {
        if (s_pictures.Count > 0) DeliverPicture(s_pictures.Dequeue());
        return null;
    }

    static object? SetListener(object?[] args)
    {
        s_listener = args.Length > 0 ? args[0] as JavaProxy : null;
        return null;
    }

    // The process would end at once; in the simulation the app quits at the end of the frame.
    static object? Exit()
    {
        Application.Quit();
        return null;
    }
}
