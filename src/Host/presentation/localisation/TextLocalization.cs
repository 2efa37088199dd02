namespace KilnEngine.UI;

/// <summary>A right-to-left capable label that shows the text of its text id and follows language changes.</summary>
public class TextLocalization : RtlText
{
    public string textID = "";
    public bool isLocalizationEnabled;
    public ArabicAlignmentOptions arabicAlignment;

    public void Localize()
    {
        if (isLocalizationEnabled) Value = LocalizationManager.Instance.GetValue(textID);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        LocalizationManager.Localizers += Localize;
        Localize();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        LocalizationManager.Localizers -= Localize;
    }
}
