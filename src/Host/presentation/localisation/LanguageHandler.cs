namespace KilnEngine.UI;

/// <summary>
/// The language settings page: four language toggles; the page turns right-to-left (toggle rows and the title
/// panel reversed) unless English or Spanish is on, and shows the chosen language's back and title texts.
/// </summary>
public class LanguageHandler : Behaviour
{
    // Stored as the page draws them: already reversed or shaped, so the label shows them without further work.
    static readonly Dictionary<string, string> s_backTexts = new()
    {
        ["en"] = "kcaB",
        ["fa"] = "\uFE91\uFE8E\u0632\uFB94\uFEB8\uFE96",
        ["es"] = "s\u00E1rta",
        ["ar"] = "\uFECB\uFEEE\u062F\u0629",
    };

    static readonly Dictionary<string, string> s_titleTexts = new()
    {
        ["en"] = "egaP sgnitteS egaugnaL",
        ["fa"] = "\uFEBB\uFED4\uFEA4\uFEEA \uFE97\uFEE8\uFEC8\uFBFF\uFEE4\uFE8E\u062A \u0632\uFE91\uFE8E\u0646",
        ["es"] = "amoidi ed n\u00F3icarugifnoc ed anig\u00E1P",
        ["ar"] = "\uFEBB\uFED4\uFEA4\uFE94 \u0625\uFECB\uFEAA\u0627\u062F\u0627\u062A \u0627\uFEDF\uFEE0\uFED0\uFE94",
    };

    public Toggle? toggleEnglish;
    public Toggle? toggleArabic;
    public Toggle? toggleSpanish;
    public Toggle? togglePersian;
    public Text? textBack;
    public Text? textTitle;
    public HorizontalLayoutGroup? panelTitle;

    /// <summary>English, Arabic, Spanish, Persian, in that order.</summary>
    public Toggle?[] allToggles = [];

    public static string BackText(string code) => s_backTexts.GetValueOrDefault(code, "");

    public static string TitleText(string code) => s_titleTexts.GetValueOrDefault(code, "");

    /// <summary>Bound to the toggles: a toggle switched on syncs the page.</summary>
    public void OnToggleClick(bool b)
    {
        if (b) SyncPage();
    }

    protected override void OnCreated() => allToggles = [toggleEnglish, toggleArabic, toggleSpanish, togglePersian];

    protected override void OnFirstFrame() => SyncPage();

    void SyncPage()
    {
        bool rtl = !IsOn(toggleEnglish) && !IsOn(toggleSpanish);
        foreach (var toggle in allToggles)
            if (toggle != null && toggle.GetComponent<HorizontalLayoutGroup>() is { } row) row.ReverseArrangement = rtl;

        string? code = IsOn(toggleEnglish) ? "en" : IsOn(toggleArabic) ? "ar" : IsOn(toggleSpanish) ? "es" : IsOn(togglePersian) ? "fa" : null;
        if (code is not null)
        {
            if (textBack != null) textBack.Value = s_backTexts[code];
            if (textTitle != null) textTitle.Value = s_titleTexts[code];
        }
        if (panelTitle != null) panelTitle.ReverseArrangement = rtl;
    }

    static bool IsOn(Toggle? toggle) => toggle != null && toggle.IsOn;
}
