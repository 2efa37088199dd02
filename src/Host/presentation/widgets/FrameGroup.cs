using System.Text.Json;
using Common.Template;
using Common.Utils;
using KilnEngine.Lodestow;

namespace KilnEngine.UI;

/// <summary>
/// Shows one of several named frames, decorative templates loaded from content. The frames come from the scene and
/// from a small configuration file (<c>{"target": ["Name = content key", ...]}</c>); an optional material goes on
/// every image of the shown frame. Requests made before the configuration and the first frame have loaded are
/// remembered by name and applied then. Main thread only.
/// </summary>
public class FrameGroup : Behaviour
{
    [Saved] string m_defaultFrame = "";
    [Saved] List<Frame> m_frames = new();
    [Saved] ContentReference? m_config;
    [Saved] Material? m_Material;
    Transform? m_cur;
    Frame? m_frame;
    bool m_initialized;
    Action<RectTransform?>? frameChangeFunc;
    string? targetFrameName;

    public string DefaultFrame { get => m_defaultFrame; set => m_defaultFrame = value ?? ""; }

    public List<Frame> Frames { get => m_frames; set => m_frames = value ?? new(); }

    public ContentReference? Config { get => m_config; set => m_config = value; }

    /// <summary>The material given to the shown frame's images (none: they keep their own).</summary>
    public Material? FrameMaterial { get => m_Material; set => m_Material = value; }

    /// <summary>The instance of the frame on show, or null.</summary>
    public RectTransform? Current => m_cur ? m_cur as RectTransform : null;

    /// <summary>The name of the frame on show or being loaded.</summary>
    public string? CurrentName => m_frame?.name;

    public void SetFrameChangeFunc(Action<RectTransform?>? func) => frameChangeFunc = func;

    protected override void OnFirstFrame()
    {
        m_initialized = false;
        m_frames ??= new();
        for (int i = Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = Transform.GetChild(i);
            Log.Info("[FrameGroup]: '{0}' clears its child '{1}'.", Name, child.Name);
            Destroy(child.Node);
        }
        if (m_config is not null && m_config.RuntimeKeyIsValid())
        {
            var config = m_config;
            config.LoadAssetAsync().Completed += h =>
            {
                if (!this) return;
                OnLoadConfigCompleted(h.Result as TextAsset, config.Key);
                config.ReleaseAsset();
            };
        }
        else OnLoadConfigCompleted(null, null);
    }

    void OnLoadConfigCompleted(TextAsset? text, string? key)
    {
        if (text is not null)
        {
            try
            {
                var list = JsonSerializer.Deserialize(text.Text, FieldsJsonContext.Default.SerializationString)?.target
                    ?? throw new FormatException("no \"target\" list");
                for (int i = 0; i < list.Count; i++)
                {
                    var entry = list[i] ?? throw new FormatException($"entry {i} is not a text");
                    int split = entry.IndexOf('=');
                    if (split < 0) throw new FormatException($"entry {i} has no '='");
                    var frame = new Frame(entry[..split].Trim(), entry[(split + 1)..].Trim());
                    if (i < m_frames.Count) m_frames[i] = frame;
                    else m_frames.Add(frame);
                    if (targetFrameName == frame.name) m_frame = frame;
                }
            }
            catch (Exception e) when (e is JsonException or FormatException or NotSupportedException)
            {
                Log.Error("Frame group json parse error! Name->" + (text.Name.Length > 0 ? text.Name : key));
            }
        }
        if (m_frames.Count == 0) return;
        m_frame ??= m_frames[0];
        LoadFrame(m_frame, CompleteInit);
    }

    /// <summary>Loads <paramref name="f"/>'s template (by reference, else by key) and then continues, loaded or not.</summary>
    void LoadFrame(Frame f, Action continuation)
    {
        if (f.tframe) { continuation(); return; }
        void Keep(ContentHandle h)
        {
            if (!this) return;
            if (h.IsValid() && h.Status == OperationStatus.Succeeded && h.Result is Node template) f.tframe = template;
            continuation();
        }
        if (f.prefab is not null && f.prefab.RuntimeKeyIsValid())
        {
            if (f.prefab.Asset is Node loaded) { f.tframe = loaded; continuation(); }
            else f.prefab.LoadAssetAsync().Completed += Keep;
        }
        else if (!string.IsNullOrEmpty(f.addr)) ResManager.Instance.ALoadAsync(f.addr, this, Keep);
        else continuation();
    }

    void CompleteInit()
    {
        m_initialized = true;
        if (!string.IsNullOrEmpty(targetFrameName) && targetFrameName != m_frame?.name && Find(targetFrameName) is not null)
            SetFrameByName(targetFrameName);
        else if (!string.IsNullOrEmpty(m_defaultFrame) && Find(m_defaultFrame) is not null) SetFrameByName(m_defaultFrame);
        else SetFrame(m_frame ?? m_frames[0]);
    }

    Frame? Find(string name) => m_frames.Find(f => f is not null && f.name == name);

    void SetFrame(Frame f)
    {
        if (f == m_frame && m_cur) { frameChangeFunc?.Invoke(Current); return; }
        if (!m_initialized) return;
        m_frame = f;
        LoadFrame(f, () =>
        {
            if (m_frame != f) return; // another frame was asked for meanwhile
            if (!f.tframe) { Log.Warning("[FrameGroup]: frame '{0}' of '{1}' has no template; it is not shown.", f.name, Name); return; }
            if (m_cur) Destroy(m_cur!.Node);
            var clone = Instantiate(f.tframe!);
            if (!this) { Destroy(clone); return; }
            clone.Transform.SetParent(Transform, false);
            m_cur = clone.Transform;
            if (m_Material) foreach (var image in Node.GetComponentsInChildren<Image>(true)) image.Material = m_Material;
            frameChangeFunc?.Invoke(Current);
        });
    }

    /// <summary>Shows the first frame named <paramref name="name"/>; before initialisation only remembers it.</summary>
    public void SetFrameByName(string name)
    {
        if (!m_initialized || m_frames.Count == 0) { targetFrameName = name; return; }
        if (Find(name) is { } f) SetFrame(f);
        else Log.Warning("[FrameGroup]: '{0}' has no frame '{1}'.", Name, name);
    }

    /// <summary>Shows frame <paramref name="index"/>; before initialisation only remembers its name.</summary>
    public void SetFrameByIndex(int index)
    {
        if (index < 0 || index >= m_frames.Count || m_frames[index] is null)
        {
            Log.Warning("[FrameGroup]: '{0}' has no frame {1} ({2} frames).", Name, index, m_frames.Count);
            return;
        }
        if (!m_initialized) targetFrameName = m_frames[index].name;
        else SetFrame(m_frames[index]);
    }

    protected override void OnDestroyed()
    {
        frameChangeFunc = null;
        foreach (var f in m_frames)
            if (f?.prefab is { } reference && reference.OperationHandle.IsValid()) reference.ReleaseAsset();
        ResManager.Instance.AUnload(this);
    }
}
