using KilnEngine;

namespace Game;

public static partial class GameDefine
{
    static Node? m_UICanvas;

    /// <summary>
    /// The root canvas "UICanvas" that holds every view: the scene's own, or one made from the package
    /// resource "Prefabs/UICanvas". It survives scene changes.
    /// </summary>
    public static Node? UICanvas
    {
        get
        {
            if (m_UICanvas != null) return m_UICanvas;
            var canvas = Node.Find("UICanvas");
            if (canvas is null)
            {
                var template = PackageResources.Load<Node>("Prefabs/UICanvas");
                if (template is null)
                {
                    Log.Error("Failed to create the root canvas: the package resource 'Prefabs/UICanvas' is missing.");
                    return null;
                }
                canvas = KilnObject.Instantiate(template);
                canvas.Name = "UICanvas";
                Common.Utils.KilnHelper.AddChildToParent(null, canvas.Transform);
            }
            KilnObject.KeepAcrossScenes(canvas);
            m_UICanvas = canvas;
            return canvas;
        }
    }
}
