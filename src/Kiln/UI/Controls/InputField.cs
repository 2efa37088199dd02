/*
 * The text lives in m_value, and editing state is two indices into it, the caret and the selection
 * anchor. Being selected gives the field focus; from then on OnUpdateSelected turns keys into Move
 * and Insert calls, while the pointer handlers get indices from IndexAt. Text changes only in
 * SetValue, which filters, cuts to the limit, clamps both indices, refreshes the label and then
 * raises the event. An InputCaret node under the label reads this state when it draws.
 */
using System.Text;

namespace KilnEngine.UI;

/// <summary>
/// An editable single- or multi-line text. Selecting it (a click) starts editing: typing inserts at the
/// caret, Backspace/Delete/arrows/Home/End edit and move, Shift extends the selection, Ctrl+A/C/X/V select all
/// and use the clipboard; a drag selects. Every change raises <see cref="OnValueChanged"/>; leaving the field
/// (deselect, Enter on a single line, Escape) raises <see cref="OnEndEdit"/>.
/// </summary>
public class InputField : Selectable, IUpdateSelectedReceiver, IPointerClickReceiver, IBeginDragReceiver, IDragReceiver, IEndDragReceiver, ISubmitReceiver
{
    string m_value = "";
    /// <summary>
    /// UTF-16 indices from 0 to the text's length. The selection is the range between them, in
    /// either order; equal values mean no selection.
    /// </summary>
    int m_caret, m_anchor;
    float m_blinkStart;
    InputCaret? m_caretGraphic;
    Text? m_text;

    /// <summary>The label that shows the text (the caret is drawn over it).</summary>
    public Text? TextComponent
    {
        get => m_text;
        set
        {
            if (ReferenceEquals(m_text, value)) return;
            m_text = value;
            // The caret node is a child of the old label, so it is dropped and rebuilt under the
            // new one.
            if (m_caretGraphic is not null) { Destroy(m_caretGraphic.Node); m_caretGraphic = null; }
            if (IsActiveAndEnabled) { EnsureCaret(); Refresh(); }
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public string Value { get => m_value; set => SetValue(value, true); }

    public void SetValueWithoutNotify(string value) => SetValue(value, false);

    /// <summary>0: no limit.</summary>
    public int CharacterLimit { get; set; }

    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    public bool MultiLine { get; set; }

    /// <summary>
    /// Blocks edits by keyboard only; moving, selecting and copying still work, and code can still
    /// set Value.
    /// </summary>
    public bool ReadOnly { get; set; }

    public char PasswordChar { get; set; } = '•';

    public Color CaretColor { get; set; } = new(0.1f, 0.1f, 0.12f);

    public Color SelectionColor { get; set; } = new(0.55f, 0.75f, 1f, 0.6f);

    public float CaretWidth { get; set; } = 2f;

    /// <summary>Blinks per second; 0 keeps the caret steady.</summary>
    public float CaretBlinkRate { get; set; } = 1.0f;

    public UiAction<string> OnValueChanged { get; set; } = new();

    public UiAction<string> OnEndEdit { get; set; } = new();

    public bool IsFocused { get; private set; }

    /// <summary>
    /// Assigning also drops the selection, because the anchor follows the caret.
    /// </summary>
    public int CaretPosition { get => m_caret; set { m_caret = Math.Clamp(value, 0, m_value.Length); m_anchor = m_caret; Blink(); } }

    public int SelectionAnchor => m_anchor;

    public string SelectedText => m_value.Substring(Math.Min(m_caret, m_anchor), Math.Abs(m_caret - m_anchor));

    /// <summary>
    /// Each blink is half on, half off: at rate 1, 0.3 s after the start gives 0.6 (shown), 0.7 s
    /// gives 1.4 (hidden) and 1.1 s wraps to 0.2 (shown).
    /// </summary>
    internal bool CaretVisible => CaretBlinkRate <= 0 || ((FrameClock.UnscaledTime - m_blinkStart) * CaretBlinkRate * 2 % 2) < 1;

    protected override void OnCreated()
    {
        base.OnCreated();
        TextComponent ??= Node.GetComponentInChildren<Text>(true) is { } t && !ReferenceEquals(t, Placeholder) ? t : null;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        EnsureCaret();
        Refresh();
    }

    void EnsureCaret()
    {
        // Both OnEnabled and the TextComponent setter call this, so an existing caret is kept.
        if (m_caretGraphic is not null || TextComponent is null) return;
        var node = new Node("Caret", typeof(RectTransform));
        node.Transform.SetParent(TextComponent.Transform, false);
        var rt = node.RectTransform!;
        rt.AnchorMin = Vector2.zero; rt.AnchorMax = Vector2.one; rt.SizeDelta = Vector2.zero;
        m_caretGraphic = node.AddComponent<InputCaret>();
        m_caretGraphic.Field = this;
    }

    void SetValue(string value, bool notify)
    {
        value = Filter(value ?? "");
        // Cut after filtering, so rejected characters use up no room: with limit 3, an integer
        // field turns "a1b234" into "1234" and then "123".
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == m_value) return;
        m_value = value;
        // Shorter text could leave the indices past the end, and SelectedText would then throw.
        m_caret = Math.Min(m_caret, value.Length);
        m_anchor = Math.Min(m_anchor, value.Length);
        Refresh();
        // Raised last, so listeners see the new text, label and valid indices.
        if (notify) OnValueChanged.Invoke(value);
    }

    string Filter(string s)
    {
        if (!MultiLine) s = s.Replace("\r", "").Replace("\n", "");
        // Judges characters one by one, not the number as a whole, so "-" alone passes. A minus
        // counts only at index 0 of the incoming text: "-12" stays, "1-2" becomes "12".
        return ContentType switch
        {
            InputContentType.IntegerNumber => new string(s.Where((c, i) => char.IsAsciiDigit(c) || (c == '-' && i == 0)).ToArray()),
            InputContentType.DecimalNumber => new string(s.Where((c, i) => char.IsAsciiDigit(c) || c == '.' || (c == '-' && i == 0)).ToArray()),
            InputContentType.Alphanumeric => new string(s.Where(char.IsLetterOrDigit).ToArray()),
            _ => s,
        };
    }

    void Refresh()
    {
        // The mask has one character per UTF-16 unit, so indices into the label and into the value
        // agree.
        if (TextComponent is not null)
            TextComponent.Value = ContentType == InputContentType.Password ? new string(PasswordChar, m_value.Length) : m_value;
        if (Placeholder is not null) Placeholder.Enabled = m_value.Length == 0;
    }

    void Blink() => m_blinkStart = FrameClock.UnscaledTime;

    public void ActivateInputField()
    {
        // Activating selects the whole text, so the first typed character replaces it; the guard
        // keeps a repeated call from resetting the selection.
        if (IsFocused) return;
        IsFocused = true;
        m_anchor = 0;
        m_caret = m_value.Length;
        Blink();
    }

    public void DeactivateInputField()
    {
        // Escape or Enter may already have ended the edit before the deselect arrives; this check
        // keeps OnEndEdit to one call per edit.
        if (!IsFocused) return;
        IsFocused = false;
        m_anchor = m_caret;
        OnEndEdit.Invoke(m_value);
    }

    public override void OnSelect(UiEventData eventData)
    {
        base.OnSelect(eventData);
        if (IsInteractable()) ActivateInputField();
    }

    public override void OnDeselect(UiEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsFocused) return;
        // A double click selects everything.
        if (eventData.ClickCount >= 2) { m_anchor = 0; m_caret = m_value.Length; return; }
        m_caret = m_anchor = IndexAt(eventData.Position);
        Blink();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        // Starts from where the button went down, not from where the drag was recognised, so the
        // first characters passed are selected too.
        if (IsFocused && eventData.Button == PointerButton.Left) m_anchor = m_caret = IndexAt(eventData.PressPosition);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsFocused && eventData.Button == PointerButton.Left) m_caret = IndexAt(eventData.Position);
    }

    public void OnEndDrag(PointerEventData eventData) { }

    public void OnSubmit(UiEventData eventData)
    {
        // Escape and Enter end the edit without deselecting the control, so a submit can start it
        // again.
        if (!IsFocused && IsInteractable()) ActivateInputField();
    }

    public void OnUpdateSelected(UiEventData eventData)
    {
        if (!IsFocused) return;
        var input = eventData.EventSystem?.Input ?? UiInput.Source;
        bool shift = input.ShiftHeld, ctrl = input.ControlHeld;
        if (input.KeyDown(UiKey.Escape) || (!MultiLine && input.KeyDown(UiKey.Enter)))
        {
            DeactivateInputField();
            eventData.Use();
            return;
        }
        if (ctrl && input.KeyDown(UiKey.A)) { m_anchor = 0; m_caret = m_value.Length; }
        if (ctrl && input.KeyDown(UiKey.C) && ContentType != InputContentType.Password) input.Clipboard = SelectedText;
        // The copy must come first, since Insert("") deletes the selection.
        if (ctrl && input.KeyDown(UiKey.X) && !ReadOnly && ContentType != InputContentType.Password) { input.Clipboard = SelectedText; Insert(""); }
        if (ctrl && input.KeyDown(UiKey.V) && !ReadOnly) Insert(input.Clipboard);
        if (input.KeyDown(UiKey.Left)) Move(Step(-1), shift);
        if (input.KeyDown(UiKey.Right)) Move(Step(+1), shift);
        if (input.KeyDown(UiKey.Home)) Move(0, shift);
        if (input.KeyDown(UiKey.End)) Move(m_value.Length, shift);
        if (!ReadOnly)
        {
            if (input.KeyDown(UiKey.Backspace))
            {
                // With nothing selected, the previous character is selected first, and Insert("")
                // then removes it like any selection.
                if (m_caret == m_anchor && m_caret > 0) m_anchor = PrevIndex(m_caret);
                Insert("");
            }
            if (input.KeyDown(UiKey.Delete))
            {
                if (m_caret == m_anchor && m_caret < m_value.Length) m_anchor = NextIndex(m_caret);
                Insert("");
            }
            if (MultiLine && input.KeyDown(UiKey.Enter)) Insert("\n");
            var typed = input.TypedText;
            // Control characters are dropped here because Enter, Backspace and the like are
            // handled as keys above.
            if (typed.Length > 0 && !ctrl) Insert(new string(typed.Where(c => !char.IsControl(c)).ToArray()));
        }
        eventData.Use();
    }

    /// <summary>The caret position one step left (-1) or right (+1) on screen, which in right-to-left text is a step back in the text.</summary>
    int Step(int direction)
    {
        // The layout's positions are used only when the label is as long as the value, so that its
        // indices fit; otherwise the step follows text order.
        if (TextComponent is { } t && t.Value.Length == m_value.Length && t.Layout.Lines.Count > 0)
            return t.Layout.MoveVisually(m_caret, direction, t.Value);
        return direction < 0 ? (m_caret > 0 ? PrevIndex(m_caret) : 0) : (m_caret < m_value.Length ? NextIndex(m_caret) : m_value.Length);
    }

    /// <summary>
    /// Steps over a surrogate pair as a whole: in a letter followed by one pair (length 3), index 3
    /// goes back to 1, and NextIndex(1) gives 3.
    /// </summary>
    int PrevIndex(int i) => i >= 2 && char.IsLowSurrogate(m_value[i - 1]) ? i - 2 : i - 1;

    int NextIndex(int i) => i + 1 < m_value.Length && char.IsHighSurrogate(m_value[i]) ? i + 2 : i + 1;

    void Move(int to, bool extend)
    {
        // Without Shift, an arrow collapses the selection to its edge on that side: with 2 to 5
        // selected and the caret at 5, Left goes to 2 and Right stays at 5.
        if (!extend && m_caret != m_anchor) to = to < m_caret ? Math.Min(m_caret, m_anchor) : Math.Max(m_caret, m_anchor);
        m_caret = to;
        if (!extend) m_anchor = to;
        Blink();
    }

    /// <summary>Replaces the selection (or inserts at the caret) with <paramref name="text"/>.</summary>
    void Insert(string text)
    {
        int from = Math.Min(m_caret, m_anchor), to = Math.Max(m_caret, m_anchor);
        if (text.Length == 0 && from == to) return;
        var sb = new StringBuilder(m_value).Remove(from, to - from);
        // The whole result is filtered, not just the new part, because whether a minus is kept
        // depends on its position.
        var filtered = Filter(sb.ToString().Insert(from, text));
        int room = CharacterLimit > 0 ? CharacterLimit : int.MaxValue;
        if (filtered.Length > room)
        {
            // The limit shortens the inserted text rather than the text after the caret: with
            // limit 5, inserting "xyz" at index 2 of "abcd" is 2 too long, so only "x" goes in,
            // giving "abxcd".
            int keep = Math.Max(0, text.Length - (filtered.Length - room));
            filtered = Filter(sb.ToString().Insert(from, text[..keep]));
            text = text[..keep];
        }
        int caret = Math.Min(filtered.Length, from + Filter(text).Length);
        // Set before SetValue so listeners already see the final caret, and clamped again
        // afterwards because a listener may have shortened the text.
        m_caret = m_anchor = caret;
        SetValue(filtered, true);
        m_caret = m_anchor = Math.Min(caret, m_value.Length);
        Blink();
    }

    internal (TextLine? Line, float X) CaretLocation()
    {
        // Needs a label; InputCaret checks for one before calling. A null line means the layout is
        // empty.
        var layout = TextComponent!.Layout;
        if (layout.Lines.Count == 0) return (null, AlignedEmptyX());
        var line = layout.Lines[layout.LineOf(m_caret)];
        return (line, layout.CaretX(line, m_caret));
    }

    float AlignedEmptyX()
    {
        var t = TextComponent!;
        // Relies on TextAnchor listing left, centre and right in turn, so the remainder gives the
        // horizontal side.
        int h = (int)t.Alignment % 3;
        float w = t.RectTransform.Rect.width;
        return h == 0 ? 0 : h == 1 ? w / 2 : w;
    }

    /// <summary>The source index nearest a screen point.</summary>
    int IndexAt(Vector2 screen)
    {
        if (TextComponent is null) return m_value.Length;
        var canvas = GetComponentInParent<Canvas>();
        // A point that can't be mapped leaves the caret where it is.
        if (canvas is null || !UiGeometry.ScreenPointToLocalPoint(TextComponent.RectTransform, screen, UiGeometry.CameraOf(canvas), out var local)) return m_caret;
        var r = TextComponent.RectTransform.Rect;
        float x = local.x - r.xMin, y = local.y - r.yMin;
        var layout = TextComponent.Layout;
        if (layout.Lines.Count == 0) return 0;
        // Takes the line nearest in height, so a point above or below the text lands on the first
        // or last line.
        var line = layout.Lines.OrderBy(l => MathF.Abs(l.Baseline + layout.Ascent / 2 - layout.LineHeight / 4 - y)).First();
        return layout.IndexAt(line, x);
    }
}
