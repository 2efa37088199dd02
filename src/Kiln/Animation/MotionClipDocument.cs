/*
 * Builds a MotionClip from JSON text. Load checks the header, then hands each array entry to Curve
 * or Event, which return null for an entry that does not fit, so one bad entry does not cost the
 * whole clip. Items and Text read optional members and treat a wrong JSON type like an absent one;
 * members that must be rejected when mistyped are therefore checked by hand.
 */
using System.Text.Json;

namespace KilnEngine;

/// <summary>
/// Clips as documents (".clip" files of content and package resources):
/// <code>
/// { "kind": "clip", "name": "Wave", "length": 2, "wrap": "Loop",
///   "curves": [ { "path": "Arm", "property": "localEulerAngles.z", "interpolation": "Smooth",
///                 "keys": [[0, 0], [1, 45], [2, 0]] } ],
///   "events": [ { "time": 0.5, "function": "Invoke2Lua", "text": "hit" },
///               { "time": 1, "function": "SetAction", "integer": 2, "number": 0.5, "object": { "asset": key } } ] }
/// </code>
/// A key is [time, value] or [time, value, in-slope, out-slope]. "length" defaults to the last key or event,
/// "wrap" to "Once" (also "Loop", "PingPong", "Hold"), "interpolation" to "Linear" (also "Step", "Smooth").
/// Malformed documents throw <see cref="DocumentException"/>; a curve or event that does not fit is logged by
/// its place and skipped.
/// </summary>
public static class MotionClipDocument
{
    public const string Extension = ".clip";

    public static MotionClip Load(string json, string documentName, IAssetResolver? assets = null)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new DocumentException($"Failed to load clip '{documentName}': {e.Message}", e); }
        // The elements read below belong to doc and are invalid once it is disposed; the clip
        // keeps only strings and numbers taken out of them.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || Text(root, "kind") != "clip")
                throw new DocumentException($"Failed to load clip '{documentName}': not a clip document (\"kind\": \"clip\").");
            // Without a name, "Effects/Wave.clip" gives "Wave".
            var clip = new MotionClip(Text(root, "name") ?? Path.GetFileNameWithoutExtension(documentName));
            if (Text(root, "wrap") is { } wrap)
                clip.Wrap = Enum.TryParse<MotionWrap>(wrap, true, out var w) ? w
                    : throw new DocumentException($"Failed to load clip '{documentName}': unknown wrap '{wrap}'.");
            // Counts skipped entries too, so the logged number is the zero-based place in the
            // document's array.
            int i = 0;
            foreach (var c in Items(root, "curves"))
            {
                var curve = Curve(c);
                if (curve is null) Log.Error("Failed to load curve {0} of clip '{1}': {2}", i, documentName, c.GetRawText());
                else clip.AddCurve(curve);
                i++;
            }
            i = 0;
            foreach (var e in Items(root, "events"))
            {
                var ev = Event(e, assets);
                if (ev is null) Log.Error("Failed to load event {0} of clip '{1}': {2}", i, documentName, e.GetRawText());
                else clip.AddEvent(ev);
                i++;
            }
            // Set only when given, because an unset length follows the last key or event. The
            // setter raises a negative number to 0.
            if (root.TryGetProperty("length", out var length) && length.ValueKind == JsonValueKind.Number) clip.Length = length.GetSingle();
            return clip;
        }
    }

    /// <summary>
    /// One bad key rejects the whole curve. Keys may come in any order, since MotionCurve sorts
    /// them by time.
    /// </summary>
    static MotionCurve? Curve(JsonElement c)
    {
        if (c.ValueKind != JsonValueKind.Object || Text(c, "property") is not { Length: > 0 } property) return null;
        var interpolation = MotionInterpolation.Linear;
        if (Text(c, "interpolation") is { } name && !Enum.TryParse(name, true, out interpolation)) return null;
        var keys = new List<MotionKey>();
        foreach (var k in Items(c, "keys"))
        {
            // Three numbers are refused because slopes come in pairs. The type check must precede
            // GetSingle, which throws on anything but a number.
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() is not (2 or 4)
                || k.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number)) return null;
            var v = k.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            // A number too large for a float, such as 1e39, is read as infinity and caught here.
            if (v.Any(x => !float.IsFinite(x))) return null;
            // A two-number key leaves both slopes NaN, which MotionCurve fills from the
            // neighbours: for keys [0, 0], [1, 45], [2, 0] the first gets 45 and the middle one (0
            // - 0) / 2 = 0.
            keys.Add(v.Length == 4 ? new MotionKey(v[0], v[1], v[2], v[3]) : new MotionKey(v[0], v[1]));
        }
        return keys.Count == 0 ? null : new MotionCurve(Text(c, "path") ?? "", property, keys, interpolation);
    }

    static MotionEvent? Event(JsonElement e, IAssetResolver? assets)
    {
        // Function and time are required; time 0 is allowed.
        if (e.ValueKind != JsonValueKind.Object || Text(e, "function") is not { Length: > 0 } function
            || !e.TryGetProperty("time", out var time) || time.ValueKind != JsonValueKind.Number || !float.IsFinite(time.GetSingle()) || time.GetSingle() < 0)
            return null;
        var ev = new MotionEvent { Time = time.GetSingle(), Function = function, Text = Text(e, "text") ?? "" };
        // An absent argument keeps its default, but one present with the wrong type, even null,
        // rejects the event. An integer must also fit 32 bits, so 2.5 is refused.
        if (e.TryGetProperty("number", out var n)) { if (n.ValueKind != JsonValueKind.Number) return null; ev.Number = n.GetSingle(); }
        if (e.TryGetProperty("integer", out var k)) { if (k.ValueKind != JsonValueKind.Number || !k.TryGetInt32(out ev.Integer)) return null; }
        if (e.TryGetProperty("object", out var o))
        {
            if (o.ValueKind != JsonValueKind.Object || Text(o, "asset") is not { } key) return null;
            // With no resolver, or a result that is not a KilnObject, the event is kept with a
            // null object and a warning is logged.
            ev.Object = assets?.Resolve(key, typeof(KilnObject)) as KilnObject;
            if (ev.Object is null) Log.Warning("Failed to load the object '{0}' of clip event '{1}': it cannot be found.", key, function);
        }
        return ev;
    }

    /// <summary>
    /// The element must be a JSON object, as TryGetProperty throws on other kinds; callers check
    /// ValueKind first. The same holds for Text.
    /// </summary>
    static IEnumerable<JsonElement> Items(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : [];

    static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
