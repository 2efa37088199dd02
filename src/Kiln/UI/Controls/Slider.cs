/*
 * Turns pointer positions and arrow keys into a number, and that number into anchors. Presses and
 * drags go through SetFromPointer and arrows through OnMove; both end in the Value setter, where
 * Set clamps, stores, redraws and then notifies. For drawing, NormalizedValue maps the value to
 * 0..1 and UpdateVisuals writes it to the fill and handle anchors. Changing the range or direction
 * redraws nothing by itself; the next Arrange or Set brings the visuals up to date.
 */
namespace KilnEngine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown by stretching <see cref="FillRect"/>
/// and placing <see cref="HandleRect"/> along the direction; set by pressing or dragging along its area
/// (no drag threshold) and by the arrow keys.
/// </summary>
public class Slider : Selectable, IInitializePotentialDragReceiver, IDragReceiver, ILayoutPass
{
    /// <summary>
    /// The number last stored by Set; Value clamps it again on read, so a range changed later still
    /// holds.
    /// </summary>
    float m_value;

    public RectTransform? FillRect { get; set; }

    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public bool WholeNumbers { get; set; }

    public UiAction<float> OnValueChanged { get; set; } = new();

    public float Value { get => Clamp(m_value); set => Set(value, true); }

    public float NormalizedValue
    {
        // A range narrower than 1e-6 reads as 0, which avoids dividing by zero.
        get => MathF.Abs(MaxValue - MinValue) < 1e-6f ? 0 : Math.Clamp((Value - MinValue) / (MaxValue - MinValue), 0f, 1f);
        set => Value = MinValue + (MaxValue - MinValue) * value;
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    float Clamp(float v)
    {
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        // MathF.Round takes halves to the even number: 2.5 gives 2, 3.5 gives 4.
        return WholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float value, bool notify)
    {
        float v = Clamp(value);
        bool changed = v != m_value;
        m_value = v;
        UpdateVisuals();
        // Raised last, so listeners see the stored value and updated anchors; a set that leaves
        // the stored number unchanged redraws but stays silent.
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    /// <summary>Places fill and handle for the current value.</summary>
    public void UpdateVisuals()
    {
        int axis = Horizontal ? 0 : 1;
        float n = NormalizedValue;
        if (FillRect is not null)
        {
            Vector2 min = FillRect.AnchorMin, max = FillRect.AnchorMax;
            // Anchors on the other axis are kept. At n = 0.3 a reversed fill spans 0.7 to 1, a
            // forward one 0 to 0.3.
            if (Reversed) { min[axis] = 1 - n; max[axis] = 1; } else { min[axis] = 0; max[axis] = n; }
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect is not null)
        {
            Vector2 min = HandleRect.AnchorMin, max = HandleRect.AnchorMax;
            min[axis] = max[axis] = Reversed ? 1 - n : n;
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    void ILayoutPass.Arrange() => UpdateVisuals();

    /// <summary>The rectangle the pointer moves along: the handle's or the fill's parent, else the slider itself.</summary>
    RectTransform Track => (HandleRect?.Parent ?? FillRect?.Parent) as RectTransform ?? Node.RectTransform!;

    void SetFromPointer(PointerEventData data)
    {
        var track = Track;
        var canvas = GetComponentInParent<Canvas>();
        if (canvas is null || !UiGeometry.ScreenPointToLocalPoint(track, data.Position, UiGeometry.CameraOf(canvas), out var local)) return;
        var r = track.Rect;
        int axis = Horizontal ? 0 : 1;
        float size = r.size[axis];
        if (size <= 0) return;
        // On a track that starts at -50 and is 200 long, local 100 gives t = 0.75, or 0.25 when
        // reversed; points past the ends clamp.
        float t = Math.Clamp((local[axis] - r.min[axis]) / size, 0f, 1f);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // An early return in the base method doesn't stop this override, so its checks are
        // repeated here.
        if (eventData.Button == PointerButton.Left && IsInteractable()) SetFromPointer(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsActiveAndEnabled && IsInteractable()) SetFromPointer(eventData);
    }

    /// <summary>Arrows along the slider change the value; the others move the selection on.</summary>
    public override void OnMove(AxisEventData eventData)
    {
        bool along = Horizontal ? eventData.MoveDir is MoveDirection.Left or MoveDirection.Right : eventData.MoveDir is MoveDirection.Up or MoveDirection.Down;
        if (!along || !IsInteractable()) { base.OnMove(eventData); return; }
        float step = WholeNumbers ? 1 : (MaxValue - MinValue) * 0.1f;
        bool increase = eventData.MoveDir is MoveDirection.Right or MoveDirection.Up;
        // In a reversed slider the right or top end is the minimum, so Right or Up has to step the
        // value back.
        if (Reversed) increase = !increase;
        Value += increase ? step : -step;
        eventData.Use();
    }
}
