/*
 * Lays out a screen of scrolling lists and leaves their filling to a content script. List makes a
 * card, a masked viewport and a content node and returns the ScrollRectEx that ties them together;
 * RowTemplate, Tile and Bubble then hang template nodes under that content, so they can only run
 * after it. Dots builds a page indicator bound to one finished list. Build adds the ShowcaseScript
 * last, and it is given the root node, through which the script reaches everything built here.
 */
using KilnEngine;
using KilnEngine.UI;
using static Selvaro.App.UiBuilder;

namespace Selvaro.App;

/// <summary>
/// The long lists on one 1280x720 screen: 100,000 rows of two templates with a pull-to-refresh, a snapping gallery with
/// page dots, a grid of rows and a grid of columns, and a reversed chat that gets a message every second. This builds
/// only the scene (viewports, contents, templates); the script "Assets/Showcases/Lists.txt" of the content feeds it.
/// </summary>
public static class ListsShowcase
{
    public const string SCRIPT_KEY = "Assets/Showcases/Lists.txt";

    static readonly Color Backdrop = new(0.07f, 0.08f, 0.11f);
    static readonly Color View = new(0.10f, 0.11f, 0.15f);
    static readonly Color RowFace = new(0.18f, 0.21f, 0.29f);
    static readonly Color TallRowFace = new(0.24f, 0.20f, 0.33f);
    static readonly Color TileFace = new(0.17f, 0.31f, 0.30f);
    static readonly Color Theirs = new(0.26f, 0.42f, 0.66f);
    static readonly Color DarkInk = new(0.20f, 0.11f, 0.03f);

    public static void Build(Scene scene)
    {
        var (canvas, root) = RootCanvas(1280, 720);
        Image(Fill("Backdrop", root), Backdrop);
        Label(Box("Title", root, 30, 12, 600, 36), "Long lists", 28, UiGallery.Gold);

        // The three columns leave gaps of 20: this card ends at 30 + 320 = 350, the gallery runs
        // from 370 to 910, and the chat from 930 to 1250. The grids end level with the tall cards,
        // at 320 + 328 = 60 + 588 = 648.
        var rows = List(root, "Rows", "100,000 ROWS · TWO TEMPLATES", 30, 60, 320, 588, ItemLayoutType.Vertical);
        RowTemplate(rows, "RowA", 44, RowFace, detail: false);
        RowTemplate(rows, "RowB", 92, TallRowFace, detail: true);
        // The negative top puts it above the content: it spans -56 to -8, outside the viewport's
        // mask until the content is pulled down.
        var refresher = Box("Refresher", rows.Content!, 0, -56, 300, 48);
        Label(Fill("Text", refresher.Transform), "Release to refresh", 17, UiGallery.Gold, TextAnchor.MiddleCenter);
        rows.m_Refresher = refresher;

        // The view is 150 high instead of the default 240 - 46 = 194, which frees room for the
        // dots: it ends at 60 + 36 + 150 = 246, the dots take 262 to 284, and the card ends at
        // 300.
        var gallery = List(root, "Gallery", "SNAPPING GALLERY", 370, 60, 540, 240, ItemLayoutType.Horizontal, viewHeight: 150);
        var card = Box("Card", gallery.Content!, 0, 0, 260, 150);
        Image(Fill("Face", card.Transform, 8), Color.white, "UI/rounded", 14);
        Label(Fill("Title", card.Transform, 20), "", 26, Color.white, TextAnchor.MiddleCenter);
        Dots(root, gallery, 370 + 540 / 2f, 262);

        var gridRows = List(root, "GridRows", "GRID OF ROWS", 370, 320, 260, 328, ItemLayoutType.HorizontalThenVertical);
        Tile(gridRows);
        var gridColumns = List(root, "GridColumns", "GRID OF COLUMNS", 650, 320, 260, 328, ItemLayoutType.VerticalThenHorizontal);
        Tile(gridColumns);

        var chat = List(root, "Chat", "CHAT · NEWEST AT THE END", 930, 60, 320, 588, ItemLayoutType.Vertical, reverse: true);
        Bubble(chat, "Theirs", left: 8, right: 64, Theirs, UiGallery.Ink);
        Bubble(chat, "Mine", left: 64, right: 8, UiGallery.Gold, DarkInk);

        // Key and Root are set right after the component is added because it reads them only once
        // its first frame starts the script.
        var script = canvas.AddComponent<ShowcaseScript>();
        script.Key = SCRIPT_KEY;
        script.Root = root.Node;
    }

    /// <summary>A card with a heading and, below it, a clipped viewport holding the list's content.</summary>
    static ScrollRectEx List(Transform root, string name, string heading, float x, float top, float w, float h, ItemLayoutType layout,
        bool reverse = false, float? viewHeight = null)
    {
        var card = Box(name + "Card", root, x, top, w, h);
        Image(card, UiGallery.Card, "UI/rounded", 16);
        Label(Box("Heading", card.Transform, 14, 6, w - 28, 26), heading, 15, UiGallery.Muted);
        // The margins are 10 left, right and below, with 36 above for the heading, so a 320 by 588
        // card gets a 300 by 542 view.
        float vw = w - 20, vh = viewHeight ?? h - 46;
        var view = Box(name, card.Transform, 10, 36, vw, vh);
        Image(view, View);
        view.AddComponent<RectMask>();
        if (reverse)
        {
            // the viewport's origin is where the content rests: its bottom-left corner for a reversed column
            var rt = view.RectTransform!;
            rt.Pivot = Vector2.zero;
            // The anchored position places the pivot, so moving the pivot from the top to the
            // bottom would lift the view by its own height; taking vh off keeps it where it was.
            rt.AnchoredPosition -= new Vector2(0, vh);
        }
        var content = Box("Content", view.Transform, 0, 0, vw, vh).RectTransform!;
        var list = view.AddComponent<ScrollRectEx>();
        list.Content = content;
        list.LayoutType = layout;
        list.reverse = reverse;
        return list;
    }

    /// <summary>
    /// The title takes 4 to 40, which fits the 44 high row. The detail runs from 44 to 84, so it
    /// needs the 92 high one.
    /// </summary>
    static void RowTemplate(ScrollRectEx list, string name, float height, Color face, bool detail)
    {
        var row = Box(name, list.Content!, 0, 0, 300, height);
        Image(Fill("Face", row.Transform, 2), face, "UI/rounded", 8);
        Label(Box("Title", row.Transform, 14, 4, 272, 36), "", 18, UiGallery.Ink);
        if (detail) Label(Box("Detail", row.Transform, 14, 44, 272, 40), "", 15, UiGallery.Muted);
    }

    /// <summary>
    /// Both grids use the same 80 by 70 tile; their 240 by 282 views have room for three across and
    /// four down.
    /// </summary>
    static void Tile(ScrollRectEx list)
    {
        var tile = Box("Tile", list.Content!, 0, 0, 80, 70);
        Image(Fill("Face", tile.Transform, 4), TileFace, "UI/rounded", 8);
        Label(Fill("Title", tile.Transform, 6), "", 14, UiGallery.Ink, TextAnchor.MiddleCenter);
    }

    static void Bubble(ScrollRectEx list, string name, float left, float right, Color color, Color ink)
    {
        var row = Box(name, list.Content!, 0, 0, 300, 60);
        var bubble = Fill("Bubble", row.Transform, 4);
        var rt = bubble.RectTransform!;
        // These replace the even inset of 4 from Fill. OffsetMax is measured from the top right
        // corner, hence the minus signs. In a 300 wide row both kinds of bubble are 300 - 8 - 64 =
        // 228 wide, one from 8 to 236 and the other from 64 to 292.
        rt.OffsetMin = new Vector2(left, 4);
        rt.OffsetMax = new Vector2(-right, -4);
        Image(bubble, color, "UI/rounded", 12);
        Label(Fill("Title", bubble.Transform, 8), "", 16, ink).Wrap = true;
    }

    /// <summary>The gallery's page dots, a row centred under it; the current page's dot is gold and not clickable.</summary>
    static void Dots(Transform root, ScrollRectEx gallery, float centre, float top)
    {
        var row = Box("GalleryDots", root, centre, top, 0, 22);
        // With the pivot at the middle of the top edge, the row stays centred on the given x
        // whatever width it takes from its initial 0.
        row.RectTransform!.Pivot = new Vector2(0.5f, 1);
        var dot = Box("Dot", row.Transform, 0, 0, 22, 22);
        dot.RectTransform!.Pivot = Vector2.zero;
        dot.RectTransform.AnchorMin = dot.RectTransform.AnchorMax = Vector2.zero;
        var knob = Image(Fill("Knob", dot.Transform, 4), Color.white, "UI/knob");
        var button = dot.AddComponent<Button>();
        button.TargetGraphic = knob;
        // The gold comes from the Disabled tint, so disabling a dot's button both marks it as
        // current and stops its clicks. Selected matches Normal, so a clicked dot keeps no colour
        // of its own, and a zero fade switches tints at once.
        button.Colors = new ColorTints { Normal = UiGallery.Muted, Highlighted = UiGallery.Ink, Pressed = UiGallery.Ink, Selected = UiGallery.Muted, Disabled = UiGallery.Gold, FadeDuration = 0 };
        var dots = row.AddComponent<ScrollRectDotsEx>();
        dots.m_Scroll = gallery;
        dots.m_SnapDots = row.RectTransform;
        dots.m_SnapDotTemplate = dot;
        dots.m_SnapDotMax = 12;
    }
}
