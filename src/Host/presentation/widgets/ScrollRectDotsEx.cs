using System.Collections;
using Common.Utils;

namespace KilnEngine.UI;

/// <summary>
/// One clickable dot per item of a snapping <see cref="ScrollRectEx"/> (at most <see cref="m_SnapDotMax"/>), laid out in
/// a row; the dot of the current snap index is not clickable, a click on another snaps the list there. Dots are cloned
/// from a template that carries a <see cref="Button"/>, never destroyed, and hidden past the list's count.
/// </summary>
public class ScrollRectDotsEx : Behaviour
{
    public ScrollRectEx? m_Scroll;
    public RectTransform? m_SnapDots;
    public Node? m_SnapDotTemplate;
    public int m_SnapDotMax;

    readonly List<Button> m_listSnapDots = new();
    Action<int>? m_dotClickFunc;

    /// <summary>The dots made so far (for diagnostics and tests).</summary>
    public IReadOnlyList<Button> Dots => m_listSnapDots;

    public void SetDotClickFunc(Action<int>? func) => m_dotClickFunc = func;

    protected override void OnFirstFrame()
    {
        if (m_SnapDotTemplate is not null) m_SnapDotTemplate.SetActive(false);
        if (m_Scroll is not null) m_Scroll.snapIndexUpdate = OnSnapIndexUpdate;
        // the list may have found its snap index before this hook: dots laid out in the frame the pager opened
        // would otherwise mark none as current
        if (m_listSnapDots.Count > 0) LayoutDots();
    }

    /// <summary>Matches the dots to the list's count one frame later (the list's own update runs a frame late too).</summary>
    public void UpdateDots()
    {
        if (m_SnapDots is null || m_SnapDotTemplate is null) return;
        CoroutineController.Instance.StartTask(DelayedUpdate());
    }

    IEnumerator DelayedUpdate()
    {
        yield return null;
        if (!KilnObject.IsAlive(this) || m_Scroll is null || m_SnapDots is null || m_SnapDotTemplate is null) yield break;
        int count = m_Scroll.DataCount;
        if (count != m_listSnapDots.Count) AddDots(Math.Min(count, m_SnapDotMax));
        LayoutDots();
    }

    void AddDots(int wanted)
    {
        foreach (var dot in m_listSnapDots) dot.Interactable = false;
        if (m_SnapDotTemplate!.GetComponent<Button>() is null)
        {
            Log.Error("[ScrollRectDotsEx]: {0}: the dot template '{1}' has no button.", Name, m_SnapDotTemplate.Name);
            return;
        }
        while (m_listSnapDots.Count < wanted)
        {
            var clone = KilnObject.Instantiate(m_SnapDotTemplate, m_SnapDots);
            clone.SetActive(true);
            if (clone.GetComponent<Button>() is { } button) m_listSnapDots.Add(button);
        }
    }

    void OnSnapIndexUpdate(int index, int previous) => LayoutDots();

    void LayoutDots()
    {
        if (m_Scroll is null || m_SnapDots is null) return;
        int count = m_Scroll.DataCount, current = m_Scroll.SnapIndex;
        float x = 0;
        for (int i = 0; i < m_listSnapDots.Count; i++)
        {
            var dot = m_listSnapDots[i];
            if (!KilnObject.IsAlive(dot)) continue;
            bool shown = i < count;
            dot.Node.SetActive(shown);
            if (!shown) continue; // hidden dots take no room, so the row stays as wide as the dots it shows
            var rect = dot.Node.RectTransform;
            if (rect is not null) rect.AnchoredPosition = new Vector2(x, 0);
            dot.Interactable = i != current;
            if (i != current)
            {
                int index = i;
                dot.OnClick.RemoveAllListeners();
                dot.OnClick.AddListener(() => OnDotClicked(index));
            }
            x += rect?.Size.x ?? 0;
        }
        float height = m_SnapDotTemplate?.RectTransform?.Size.y ?? 0;
        m_SnapDots.SizeDelta = new Vector2(x, height);
    }

    void OnDotClicked(int index)
    {
        m_Scroll?.SetSnapIndex(index);
        if (m_dotClickFunc is null) return;
        try { m_dotClickFunc(index); }
        catch (Exception e) { Log.Error("[ScrollRectDotsEx]: {0}: the dot click callback failed: {1}", Name, e.Message); }
    }
}
