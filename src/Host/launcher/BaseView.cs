using Common.Utils;
using KilnEngine;

namespace Game;

/// <summary>A launcher view: its scene object is found under the root canvas or built from a package template.</summary>
public class BaseView
{
    protected Node? m_UIObj;

    public virtual string? Path => null;

    public virtual string? Name => null;

    public virtual Node? UIObj
    {
        get
        {
            if (m_UIObj != null) return m_UIObj;
            var canvas = GameDefine.UICanvas;
            if (Name is null) return null;
            var found = KilnHelper.FindChildGO(canvas, Name, true);
            if (found != null) return m_UIObj = found;
            if (Path is null) return null;
            var template = PackageResources.Load<Node>(Path);
            if (template is null)
            {
                Log.Error("Failed to create view '{0}': the package resource '{1}' is missing.", Name, Path);
                return null;
            }
            var view = KilnObject.Instantiate(template);
            view.Name = Name;
            var parent = KilnHelper.FindTheChild(canvas, "NotchFit", true) ?? canvas?.Transform;
            KilnHelper.AddChildToParent(parent, view.Transform);
            return m_UIObj = view;
        }
    }

    public static T CreateView<T>() where T : BaseView, new()
    {
        var view = new T();
        view.Init();
        return view;
    }

    public virtual void Init() { }

    public virtual void Show() => UIObj?.SetActive(true);

    public virtual void Hide() => UIObj?.SetActive(false);

    public virtual void Close()
    {
        if (m_UIObj != null)
        {
            // Hidden and renamed at once, so that a view shown again in this frame builds a fresh object.
            m_UIObj.SetActive(false);
            m_UIObj.Name += " (closed)";
            KilnObject.Destroy(m_UIObj);
        }
        m_UIObj = null;
    }
}
