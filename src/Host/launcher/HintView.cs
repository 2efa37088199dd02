using Common.Utils;
using KilnEngine;
using KilnEngine.UI;

namespace Game;

/// <summary>
/// The modal hint dialog with one button: pressing it closes the dialog and then runs the action. The button
/// shows the language table's "LC_WORD_CONFIRM" when the table has it, else the template's own text.
/// </summary>
public class HintView : BaseView
{
    public const string CONFIRM_TEXT_ID = "LC_WORD_CONFIRM";

    Text? txtTitle;
    Text? txtContent;
    Text? txtConfirm;
    Button? btnConfirm;

    /// <summary>Text id of the heading shown when a caller gives no title (the download failure, the store notice).</summary>
    public const string DEFAULT_TITLE_ID = "LC_WORD_HINT_DEFAULT_TITLE";

    public override string Path => "Splash/PopUpdateFailed";

    public override string Name => "HintView";

    public override void Init()
    {
        var root = UIObj;
        txtTitle = KilnHelper.GetTheChildComponent<Text>(root, "TxtTitle");
        txtContent = KilnHelper.GetTheChildComponent<Text>(root, "TxtInfo");
        btnConfirm = KilnHelper.GetTheChildComponent<Button>(root, "BtnConfirm");
        txtConfirm = btnConfirm == null ? null : KilnHelper.GetTheChildComponent<Text>(btnConfirm.Node, "Text");
    }

    /// <summary>Where the button is, in window pixels from the top-left, so that a person or a test driver can find it.</summary>
    void LogButtonPosition()
    {
        var graphic = btnConfirm?.Node.GetComponent<Graphic>();
        var canvas = graphic?.Canvas?.RootCanvas;
        if (graphic is null || canvas is null) return;
        var rect = graphic.ScreenRect(canvas);
        Log.Debug("Hint dialog button at ({0}, {1})", (int)rect.center.x, (int)(Screen.Height - rect.center.y));
    }

    public static HintView Show(string title, string content, Action? action)
    {
        var view = CreateView<HintView>();
        view.UIObj?.SetActive(true);
        view.UIObj?.Transform.SetAsLastSibling();
        if (view.txtTitle != null) view.txtTitle.Value = title.Length > 0 ? title : LocalizationManager.Instance.GetValue(DEFAULT_TITLE_ID);
        if (view.txtContent != null) view.txtContent.Value = content;
        var confirm = LocalizationManager.Instance.GetValue(CONFIRM_TEXT_ID);
        if (view.txtConfirm != null && confirm.Length > 0) view.txtConfirm.Value = confirm;
        if (view.btnConfirm != null)
            KilnHelper.SetButtonClickHandler(view.btnConfirm, _ =>
            {
                Log.Debug("Hint dialog answered");
                view.Close();
                action?.Invoke();
            });
        // the one button has the focus, so Enter answers the dialog (there is no cancel, so Escape does nothing)
        if (view.btnConfirm != null) EventSystem.Current?.SetSelectedObject(view.btnConfirm.Node);
        Log.Info("Hint dialog: {0}", content);
        view.LogButtonPosition();
        return view;
    }
}
