/*
 * Builds a still screen of controls and text samples, then leaves the live behaviour to listeners.
 * Build makes the canvas and attaches a UiGalleryController before the section methods run,
 * because BuildControls and BuildScroll store their widgets in it; the controller subscribes to
 * them on its first frame. Each section makes its own card through CardAt and places children from
 * that card's top-left corner, so moving a card moves all it holds. Listeners added here keep
 * labels in step with their control, while the controller adds its own for clicks, slider and
 * input.
 */
using KilnEngine;
using KilnEngine.UI;
using static Selvaro.App.UiBuilder;

namespace Selvaro.App;

/// <summary>
/// Every UI control and text feature on one 1280x720 screen, built inside the launcher's own root canvas
/// template: buttons, toggles in a group, a slider, a text input, a drop-down, labels in Latin, Cyrillic,
/// Chinese, Persian and Arabic, wrapping and overflow, a reversible row, filled bars, a scroll view with
/// clipped content, and miniatures of the loading view and the hint dialog.
/// </summary>
public static class UiGallery
{
    public static readonly Color Ink = new(0.93f, 0.92f, 0.88f);
    public static readonly Color Muted = new(0.62f, 0.66f, 0.74f);
    public static readonly Color Gold = new(1f, 0.80f, 0.36f);
    public static readonly Color Card = new(0.13f, 0.15f, 0.21f);
    /// <summary>
    /// Starting tint of the lamp beside the deploy button; the controller's click listener replaces
    /// it with LampOn and does not set it back.
    /// </summary>
    public static readonly Color LampOff = new(0.35f, 0.37f, 0.42f);
    public static readonly Color LampOn = new(0.20f, 0.85f, 0.35f);

    public static void Build(Scene scene)
    {
        // Positions and sizes below are in this 1280x720 layout space, which the canvas scaler
        // maps to the real screen. The root may be a child of the canvas, so the controller goes
        // on the canvas node and the visuals go under the root.
        var (canvasNode, root) = RootCanvas(1280, 720);

        // Opaque and filling the whole root, so it has to come before the content that is meant to
        // show in front of it.
        Image(Fill("Backdrop", root), new Color(0.07f, 0.08f, 0.11f));
        Label(Box("Title", root, 64, 14, 600, 40), "Kiln UI gallery", 30, Gold);
        Box("Diamond", root, 30, 20, 26, 30).AddComponent<GalleryDiamond>().Color = Gold;
        Label<RtlText>(Box("Scripts", root, 650, 14, 600, 40), "Latin · Кириллица · 中文 · فارسی · العربية", 22, Muted, TextAnchor.MiddleRight);

        // Must exist before the section builders, which fill its Button, Slider, Input and Scroll
        // properties.
        var controller = canvasNode.AddComponent<UiGalleryController>();
        BuildControls(root, controller);
        BuildTexts(root);
        BuildScroll(root, controller);
        BuildTemplates(root);
    }

    /// <summary>
    /// Returns the card so that callers can parent their content to it. The heading occupies 8 to
    /// 36 from the top, so content should start at 36 or lower, and its width of w - 32 leaves 16
    /// free on both sides.
    /// </summary>
    static Node CardAt(Transform root, string name, float x, float top, float w, float h, string heading)
    {
        var card = Box(name, root, x, top, w, h);
        Image(card, Card, "UI/rounded", 16);
        Label(Box("Heading", card.Transform, 16, 8, w - 32, 28), heading, 18, Muted);
        return card;
    }

    static void BuildControls(Transform root, UiGalleryController controller)
    {
        var card = CardAt(root, "Controls", 30, 64, 400, 626, "CONTROLS");
        var t = card.Transform;

        var button = Box("BtnDeploy", t, 16, 44, 220, 56);
        var buttonImage = Image(button, Color.white, "Splash/button", 24);
        var btn = button.AddComponent<Button>();
        btn.TargetGraphic = buttonImage;
        Label(Fill("Text", button.Transform), "Deploy troops", 22, new Color(0.25f, 0.12f, 0.02f), TextAnchor.MiddleCenter);
        var lamp = Image(Box("Lamp", t, 252, 58, 28, 28), LampOff, "UI/knob");
        var clicks = Label(Box("Clicks", t, 290, 44, 100, 56), "0 clicks", 18, Muted);
        // Only handed over here; the click listener that lights the lamp and rewrites the count is
        // added by the controller on its first frame.
        controller.Button = (btn, lamp, clicks);

        var disabled = Box("BtnDisabled", t, 16, 110, 220, 44);
        var disabledImage = Image(disabled, Color.white, "Splash/button", 20);
        var off = disabled.AddComponent<Button>();
        off.TargetGraphic = disabledImage;
        // Looks are built like the live button's, but this one is not given to the controller and
        // has no listener.
        off.Interactable = false;
        Label(Fill("Text", disabled.Transform), "Disabled", 18, new Color(0.25f, 0.12f, 0.02f), TextAnchor.MiddleCenter);

        Label(Box("ToggleLabel", t, 16, 166, 360, 24), "Toggle group", 16, Muted);
        var row = Box("Toggles", t, 16, 192, 368, 40);
        // The layout group positions the toggles, which is why they are all created at 0, 0. Three
        // items of 116 plus two gaps of 10 make 368, exactly the row's width, so a fourth or a
        // wider one would not fit.
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 10;
        var group = row.AddComponent<ToggleGroup>();
        foreach (var (name, on) in new[] { ("Infantry", true), ("Cavalry", false), ("Archers", false) })
        {
            var item = Box("Tgl" + name, row.Transform, 0, 0, 116, 40);
            var bg = Image(item, new Color(0.2f, 0.23f, 0.31f), "UI/rounded", 12);
            var box = Box("Box", item.Transform, 8, 8, 24, 24);
            Image(box, new Color(0.08f, 0.09f, 0.12f), "UI/rounded", 8);
            var check = Image(Fill("Check", box.Transform, 2), Gold, "UI/check");
            check.RaycastTarget = false;
            Label(Box("Text", item.Transform, 38, 0, 78, 40), name, 16, Ink);
            var toggle = item.AddComponent<Toggle>();
            toggle.TargetGraphic = bg;
            toggle.Graphic = check;
            toggle.Group = group;
            toggle.IsOn = on;
            // Added after IsOn is set, so the starting choice is not logged. The test on v logs
            // the toggle that was switched on and skips the one the group switches off.
            toggle.OnValueChanged.AddListener(v => { if (v) Log.Info("Toggle on '{0}'", name); });
        }

        Label(Box("SliderLabel", t, 16, 246, 200, 24), "Morale", 16, Muted);
        var sliderValue = Label(Box("SliderValue", t, 284, 246, 100, 24), "50%", 16, Ink, TextAnchor.MiddleRight);
        var sliderNode = Box("SliderMorale", t, 16, 276, 368, 28);
        // The frame takes pointer hits while the fill and handle images refuse them, so a press
        // anywhere on the bar lands on the node that holds the Slider.
        Image(sliderNode, Color.white, "Splash/bar_frame", 13).RaycastTarget = true;
        var fillArea = Fill("Fill Area", sliderNode.Transform, 4);
        var fill = Fill("Fill", fillArea.Transform);
        Image(fill, Color.white, "Splash/bar_fill", 10).RaycastTarget = false;
        var handleArea = Fill("Handle Slide Area", sliderNode.Transform, 4);
        // Replaces the size Fill gave: the area becomes 368 - 28 = 340 wide and 28 + 8 = 36 high.
        // It is narrower than the bar because the handle is 34 wide and would otherwise hang far
        // over both ends.
        handleArea.RectTransform!.SizeDelta = new Vector2(-28, 8);
        var handle = new Node("Handle", typeof(RectTransform)) { Layer = 5 };
        handle.Transform.SetParent(handleArea.Transform, false);
        handle.RectTransform!.SizeDelta = new Vector2(34, 0);
        // The vertical anchors stretch the handle to the area's full height, which is why its size
        // above has 0 for height and a fixed 34 for width.
        handle.RectTransform.AnchorMin = new Vector2(0, 0);
        handle.RectTransform.AnchorMax = new Vector2(0, 1);
        Image(handle, Color.white, "UI/knob").RaycastTarget = false;
        var slider = sliderNode.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        // Set before the listener below exists, so the label's first text, "50%", is written by
        // hand and must be changed together with this value.
        slider.Value = 0.5f;
        // Shows whole percent: 0.256 becomes "26%".
        slider.OnValueChanged.AddListener(v => sliderValue.Value = $"{v * 100:0}%");
        controller.Slider = slider;

        Label(Box("InputLabel", t, 16, 318, 360, 24), "Commander name", 16, Muted);
        var inputNode = Box("InputName", t, 16, 346, 368, 44);
        var inputBg = Image(inputNode, new Color(0.95f, 0.95f, 0.97f), "UI/rounded", 10);
        var input = inputNode.AddComponent<InputField>();
        input.TargetGraphic = inputBg;
        var placeholder = Label(Fill("Placeholder", inputNode.Transform, 12), "Type a name…", 20, new Color(0.5f, 0.52f, 0.58f));
        input.Placeholder = placeholder;
        input.TextComponent = Label(Fill("Text", inputNode.Transform, 12), "", 20, new Color(0.08f, 0.09f, 0.12f));
        // Keeps the name on one line; with the limit of 24 characters below, the typed text stays
        // short.
        input.TextComponent.Wrap = false;
        input.CharacterLimit = 24;
        var greeting = Label(Box("Greeting", t, 16, 394, 368, 26), "Nobody reports yet.", 16, Ink);
        // Clearing the field brings back the same sentence the label started with, instead of a
        // greeting with a gap where the name belongs.
        input.OnValueChanged.AddListener(v => greeting.Value = v.Length == 0 ? "Nobody reports yet." : $"Commander {v} reports for duty.");
        input.OnEndEdit.AddListener(v => Log.Info("Input ended '{0}'", v));
        controller.Input = input;

        Label(Box("DropdownLabel", t, 16, 430, 360, 24), "Difficulty", 16, Muted);
        var ddNode = Box("DropDifficulty", t, 16, 458, 368, 44);
        var ddBg = Image(ddNode, new Color(0.2f, 0.23f, 0.31f), "UI/rounded", 10);
        var dropdown = ddNode.AddComponent<Dropdown>();
        dropdown.TargetGraphic = ddBg;
        dropdown.CaptionText = Label(Box("Caption", ddNode.Transform, 14, 0, 300, 44), "", 20, Ink);
        Label(Box("Arrow", ddNode.Transform, 330, 0, 30, 44), "▼", 16, Gold, TextAnchor.MiddleCenter);
        dropdown.Options = ["Recruit", "Veteran", "Warlord"];
        dropdown.ListColor = new Color(0.16f, 0.18f, 0.25f);
        dropdown.ItemHighlight = new Color(0.28f, 0.32f, 0.44f);
        dropdown.ItemTextColor = Ink;
        // Index into Options, so it comes after the list is assigned; 1 selects "Veteran". The
        // caption label is created empty and is already connected at this point.
        dropdown.Value = 1;
        dropdown.OnValueChanged.AddListener(i => Log.Info("Dropdown chose '{0}'", dropdown.Options[i]));

        Label(Box("BarsLabel", t, 16, 516, 360, 24), "Filled bars: left to right, right to left", 16, Muted);
        // Both bars hold the same 65 percent and differ only in the end they grow from, which
        // makes a mirrored fill easy to compare.
        foreach (var (name, origin, top) in new[] { ("BarLtr", FillOrigin.LeftOrBottom, 546f), ("BarRtl", FillOrigin.RightOrTop, 578f) })
        {
            var frame = Box(name, t, 16, top, 368, 24);
            Image(frame, Color.white, "Splash/bar_frame", 12);
            var bar = Image(Fill("Fill", frame.Transform, 3), Color.white, "Splash/bar_fill");
            // The helper was called without a border and so left the image unsliced; Filled is
            // what makes FillOrigin and FillAmount count.
            bar.Type = ImageType.Filled;
            bar.FillOrigin = origin;
            bar.FillAmount = 0.65f;
        }
    }

    /// <summary>
    /// Takes no controller because nothing here changes after it is built; each label shows one
    /// text feature.
    /// </summary>
    static void BuildTexts(Transform root)
    {
        var card = CardAt(root, "Texts", 450, 64, 400, 626, "TEXT");
        var t = card.Transform;
        Label(Box("Latin", t, 16, 40, 368, 28), "The quick brown fox jumps over the dog.", 17, Ink);
        Label(Box("Cyrillic", t, 16, 70, 368, 28), "Съешь же ещё этих мягких булок.", 17, Ink);
        Label(Box("Chinese", t, 16, 100, 368, 28), "欢迎来到塞尔瓦罗，指挥官！准备出征。", 20, Ink);
        Label<RtlText>(Box("Persian", t, 16, 132, 368, 30), "به سلوارو خوش آمدید، فرمانده ۱۴۰۳", 22, Ink, TextAnchor.MiddleRight);
        // Mixes right-to-left words with a Latin phrase in brackets and Arabic-Indic digits, so
        // word order, bracket direction and digits can be checked in one line.
        Label<RtlText>(Box("Arabic", t, 16, 166, 368, 30), "مرحبا بك في المعركة (Season 2) ٢٠٢٥", 22, Ink, TextAnchor.MiddleRight);
        // U+10FFFD is a private-use code point with no standard character, so the label shows what
        // happens when a glyph is missing.
        var missing = Label(Box("Missing", t, 16, 200, 368, 26), "No font has \U0010FFFD: shown as a replacement.", 16, Muted);
        _ = missing;

        foreach (var (name, align, top) in new[] { ("Left", TextAnchor.MiddleLeft, 232f), ("Center", TextAnchor.MiddleCenter, 258f), ("Right", TextAnchor.MiddleRight, 284f) })
        {
            var row = Box("Align" + name, t, 16, top, 368, 24);
            // The faint background reveals the full 368 width, without which the three alignments
            // could not be judged against their box.
            Image(row, new Color(1, 1, 1, 0.04f));
            Label(Fill("Text", row.Transform), name + " aligned", 16, Ink, align);
        }
        var wrapBox = Box("Wrapped", t, 16, 318, 176, 110);
        Image(wrapBox, new Color(1, 1, 1, 0.04f));
        // The inset of 6 leaves a text area of 164 x 98, the same as in the truncated sample
        // beside it.
        var wrapped = Label(Fill("Text", wrapBox.Transform, 6), "Wrapped text breaks at spaces and keeps going on the next line, line spacing 1.2.", 15, Ink, TextAnchor.UpperLeft);
        wrapped.LineSpacing = 1.2f;
        var cutBox = Box("Truncated", t, 208, 318, 176, 110);
        Image(cutBox, new Color(1, 1, 1, 0.04f));
        var cut = Label(Fill("Text", cutBox.Transform, 6), "Overflowing text is cut off at the bottom of its box and ends with an ellipsis when it does not fit.", 15, Ink, TextAnchor.UpperLeft);
        cut.Overflow = TextOverflow.Ellipsis;

        Label(Box("RowLabel", t, 16, 440, 368, 24), "Row and reversed row (right-to-left screens)", 16, Muted);
        // Chips are created in the order 1 to 4 in both rows; ReverseArrangement alone makes the
        // difference. Four chips of 80 and three gaps of 8 take 344 of the 368, so the spare 24
        // also shows the alignment.
        foreach (var (name, reverse, top) in new[] { ("Row", false, 470f), ("RowReversed", true, 520f) })
        {
            var row = Box(name, t, 16, top, 368, 40);
            var group = row.AddComponent<HorizontalLayoutGroup>();
            group.Spacing = 8;
            group.ReverseArrangement = reverse;
            group.ChildAlignment = TextAnchor.MiddleLeft;
            for (int i = 1; i <= 4; i++)
            {
                var chip = Box("Chip" + i, row.Transform, 0, 0, 80, 36);
                // Blends from blue to red in thirds: step 1 uses 0, step 2 uses 1/3, which gives
                // about (0.45, 0.42, 0.65), and step 4 uses 1. The float divisor prevents integer
                // division.
                Image(chip, Color.Lerp(new Color(0.25f, 0.45f, 0.85f), new Color(0.85f, 0.35f, 0.25f), (i - 1) / 3f), "UI/rounded", 10);
                Label(Fill("Text", chip.Transform), "Step " + i, 16, Color.white, TextAnchor.MiddleCenter);
            }
        }
        Label(Box("Note", t, 16, 574, 368, 40), "Masks, layout and draw order are the engine's own.", 14, Muted, TextAnchor.MiddleLeft);
    }

    static void BuildScroll(Transform root, UiGalleryController controller)
    {
        var card = CardAt(root, "Reports", 870, 64, 380, 290, "SCROLL VIEW");
        var viewport = Box("Viewport", card.Transform, 12, 40, 356, 238);
        Image(viewport, new Color(0.05f, 0.06f, 0.08f));
        viewport.AddComponent<RectMask>();
        // Thirty rows of 40 make 1200, against a viewport of 238, so 962 remain to scroll. The row
        // count and height are repeated in the loop below and must change together.
        var content = Box("Content", viewport.Transform, 0, 0, 356, 30 * 40);
        for (int i = 0; i < 30; i++)
        {
            var row = Box("Report" + i, content.Transform, 0, i * 40, 356, 40);
            Image(row, i % 2 == 0 ? new Color(0.18f, 0.21f, 0.30f) : new Color(0.12f, 0.14f, 0.20f));
            Label(Box("Text", row.Transform, 12, 0, 250, 40), $"Report #{i + 1:00}: scouts returned", 16, Ink);
            // Varied but repeatable amounts from 20 to 519: row 13 gives 481 + 20 = 501, and row
            // 14 wraps to 18 + 20 = 38.
            Label(Box("Gold", row.Transform, 270, 0, 74, 40), $"{(i * 37) % 500 + 20} g", 16, Gold, TextAnchor.MiddleRight);
        }
        var scroll = viewport.AddComponent<ScrollView>();
        scroll.Content = content.RectTransform;
        scroll.Horizontal = false;
        // The controller watches this view each frame and logs its position once it is neither
        // dragged nor moving.
        controller.Scroll = scroll;
    }

    static void BuildTemplates(Transform root)
    {
        var card = CardAt(root, "Templates", 870, 364, 380, 326, "LAUNCHER TEMPLATES");
        int i = 0;
        foreach (var key in new[] { "Splash/SplashLoading", "Splash/PopUpdateFailed" })
        {
            // Frames start at 12 and 196; the second ends at 368, leaving the same margin of 12 in
            // the card of 380.
            var frame = Box("Frame" + i, card.Transform, 12 + i * 184, 36, 172, 280);
            Image(frame, new Color(0, 0, 0, 1));
            frame.AddComponent<RectMask>();
            var holder = new Node("Holder", typeof(RectTransform)) { Layer = 5 };
            holder.Transform.SetParent(frame.Transform, false);
            holder.RectTransform!.SizeDelta = new Vector2(720, 1280);
            // Shrinks the 720 x 1280 layout to 162 x 288. That fits the frame's width of 172 but
            // exceeds its height of 280, and the mask trims the rest.
            holder.Transform.LocalScale = new Vector3(0.225f, 0.225f, 1);
            // When the template cannot be loaded the frame simply stays black and the gallery
            // still opens.
            if (PackageResources.Load<Node>(key) is { } template)
            {
                var copy = KilnObject.Instantiate(template, holder.Transform);
                if (key.EndsWith("SplashLoading"))
                {
                    SetText(copy, "TxtProgress", "45%");
                    SetText(copy, "TxtHint", "Downloading resources…");
                    // Matches the "45%" text above; a template without this bar or its Slider is
                    // left as it is.
                    if (copy.Transform.Find("SplashBar")?.Node.GetComponent<Slider>() is { } bar) bar.Value = 0.45f;
                }
                // miniatures are for looking at; the dialog's button must not catch the gallery's clicks
                copy.AddComponent<CanvasGroup>().BlocksRaycasts = false;
            }
            // Counts missing templates too, so each key keeps its own slot.
            i++;
        }
    }

    /// <summary>
    /// Does nothing when the child or its Text is absent, so a changed template loses its sample
    /// text without raising an error.
    /// </summary>
    static void SetText(Node root, string child, string value)
    {
        if (root.Transform.Find(child)?.Node.GetComponent<Text>() is { } text) text.Value = value;
    }
}
