using Common.Utils;
using KilnEngine;
using KilnEngine.UI;

namespace Game;

/// <summary>The modal hint dialog with one button: pressing it closes the dialog and then runs the action.</summary>
public class HintView : BaseView
{
    Text? txtTitle;
    Text? txtContent;
    Button? btnConfirm;

    public override string Path => "Splash/PopUpdateFailed";

    public override string Name => "HintView";

    public override void Init()
    {
        var root = UIObj;
        txtTitle = KilnHelper.GetTheChildComponent<Text>(root, "TxtTitle");
        txtContent = KilnHelper.GetTheChildComponent<Text>(root, "TxtInfo");
        btnConfirm = KilnHelper.GetTheChildComponent<Button>(root, "BtnConfirm");
    }

    public static HintView Show(string title, string content, Action? action)
    {
        var view = CreateView<HintView>();
        view.UIObj?.SetActive(true);
        view.UIObj?.Transform.SetAsLastSibling();
        if (view.txtTitle != null) view.txtTitle.Value = title;
        if (view.txtContent != null) view.txtContent.Value = content;
        if (view.btnConfirm != null)
            KilnHelper.SetButtonClickHandler(view.btnConfirm, _ =>
            {
                view.Close();
                action?.Invoke();
            });
        Log.Info("Hint dialog: {0}", content);
        return view;
    }
}
