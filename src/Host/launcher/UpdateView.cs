/*
 * Shows loading state by pushing values into widgets that Init looks up by node name under UIObj.
 * Until Init has run, or where a node is missing, the field is null and the setters silently skip
 * it, so callers need no checks of their own. The language picks the bar's direction and which
 * branding nodes are visible.
 */
using Common.Utils;
using KilnEngine;
using KilnEngine.UI;

namespace Game;

/// <summary>The loading view: progress bar, progress and status texts, logos and the announcement for Chinese players.</summary>
public class UpdateView : BaseView
{
    Text? txtAnno;
    Text? txtStat;
    Text? txtProg;
    Slider? slider;
    Transform? ageLimit;
    Transform? logo;
    Transform? logo_china;

    public override string Path => "Splash/SplashLoading";

    public override string Name => "Launcher";

    public override void Init()
    {
        var root = UIObj;
        txtAnno = KilnHelper.GetTheChildComponent<Text>(root, "TxtAnnouncement");
        txtStat = KilnHelper.GetTheChildComponent<Text>(root, "TxtHint");
        txtProg = KilnHelper.GetTheChildComponent<Text>(root, "TxtProgress");
        slider = KilnHelper.GetTheChildComponent<Slider>(root, "SplashBar");
        ageLimit = KilnHelper.FindTheChild(root, "BgAgeLimit");
        logo = KilnHelper.FindTheChild(root, "Logo");
        logo_china = KilnHelper.FindTheChild(root, "LogoChina");
        var language = GameDefine.SimpleLanguage;
        if (slider != null) slider.Direction = language == "fa" ? SliderDirection.RightToLeft : SliderDirection.LeftToRight;
        // Called for every language, not just "fa", so a view opened after a language change also
        // switches it off again.
        AribicSetScaleX.SetEnabled(language == "fa");
        ApplyLanguage(language);
    }

    void ApplyLanguage(string language)
    {
        // For "cn" and "tc" the announcement, age limit and LogoChina show and Logo hides; any
        // other code gives the reverse.
        bool chinese = language is "cn" or "tc";
        if (txtAnno != null) txtAnno.Node.SetActive(chinese);
        if (ageLimit != null) ageLimit.Node.SetActive(chinese);
        if (logo != null) logo.Node.SetActive(!chinese);
        if (logo_china != null) logo_china.Node.SetActive(chinese);
    }

    /// <summary>
    /// Reapplies visibility for the current language and empties the bar and two texts;
    /// announcement text and bar direction stay as they were.
    /// </summary>
    public void Reset()
    {
        ApplyLanguage(GameDefine.SimpleLanguage);
        SetStatusText("");
        SetProgressText("");
        if (slider != null) slider.Value = 0;
    }

    /// <summary>A percentage 0..100.</summary>
    public void SetProgress(double value)
    {
        // The bar runs 0..1, so 50 becomes 0.5; nothing is clamped here.
        if (slider != null) slider.Value = (float)(value / 100);
    }

    public void SetProgressText(string txt)
    {
        if (txtProg != null) txtProg.Value = txt;
    }

    public void SetStatusText(string txt)
    {
        if (txtStat != null) txtStat.Value = txt;
    }

    public void SetAnnouncementText(string txt)
    {
        if (txtAnno != null) txtAnno.Value = txt;
    }

    /// <summary>Value of the bar, 0..1 (for scripts and checks).</summary>
    public float Progress => slider?.Value ?? 0f;
}
