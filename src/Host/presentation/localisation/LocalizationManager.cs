using Common.Template;
using Common.Utils;
using KilnEngine.Lodestow;

namespace KilnEngine.UI;

/// <summary>
/// The language table of the current language: loads "Assets/Res/Text/&lt;language&gt;.txt" from the content,
/// answers text-id lookups and tells every enabled localised label to refresh.
/// </summary>
public class LocalizationManager : Singleton<LocalizationManager>
{
    public const string INVALID_TEXT_ID = "[INVALID Text ID]";

    public static GameVoidDelegate? Localizers;
    public static bool Initialize;
    static string curLanguage = "English";

    Dictionary<string, string> dic = new();

    public static string CurrentLanguage => curLanguage;

    public void SwitchLanguage(string language, GameVoidDelegate? cb)
    {
        if (language == curLanguage && dic.Count > 0) { cb?.Invoke(); return; }
        curLanguage = language;
        LoadLocalizedText(cb);
    }

    public void LoadLocalizedText(GameVoidDelegate? cb)
    {
        var handle = ResManager.Instance.ALoadAsync("Assets/Res/Text/" + curLanguage + ".txt", this);
        if (!handle.IsValid())
        {
            Log.Error("Failed to load language table '{0}': the load did not start.", curLanguage);
            Initialize = true;
            return;
        }
        handle.Completed += h =>
        {
            try { LoadLocalizedTextCompleted(h.Result as KilnObject, cb); }
            finally
            {
                ResManager.Instance.AUnload(this, false);
                // A missing table must not hold the launcher forever: the old table stays and loading counts as done.
                Initialize = true;
            }
        };
    }

    public void LoadLocalizedTextCompleted(KilnObject? obj, GameVoidDelegate? cb)
    {
        if (obj is not TextAsset asset)
        {
            Log.Error("Failed to load language table '{0}': the content gave no text asset.", curLanguage);
            cb?.Invoke();
            return;
        }
        Serialization<string, string>? map = null;
        try { map = JsonFields.FromJson<Serialization<string, string>>(asset.Text, FieldsJson.Compact); }
        catch (Exception e) { Log.Error("Failed to parse language table '{0}': {1}", curLanguage, e.Message); }
        if (map is null)
        {
            Log.Error("Failed to load language table '{0}': it is not a keys/values map.", curLanguage);
            cb?.Invoke();
            return;
        }
        dic = map.ToDictionary();
        Localizers?.Invoke();
        cb?.Invoke();
    }

    public string GetValue(string? textID)
    {
        if (textID is null) return INVALID_TEXT_ID;
        return dic.TryGetValue(textID, out var text) ? text : "";
    }

    /// <summary>Back to no table, as at start-up (the manager lives for the process; tests start from here).</summary>
    internal void ClearTable() => dic = new();

    public static void InitValue(TextLocalization txtCtrl)
    {
        txtCtrl.Color = new Color(50f / 255f, 50f / 255f, 50f / 255f, 1f);
        txtCtrl.RectTransform.SizeDelta = new Vector2(160, 30);
        txtCtrl.Node.Layer = LayerMask.NameToLayer("UI");
    }
}
