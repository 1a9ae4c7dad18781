/*
 * Builds the extra nodes of a board screen in one pass and wires them to the scene and its
 * services. AddTo stores the banner and the loading panel in the scene's fields, then builds the
 * settings dialog, the menu icon and the menu. Clicks tie the last parts together: the icon opens
 * the popup, and an entry closes it and hands over its action. Audio, tooltips and adverts are
 * optional in the context, and each is skipped when absent.
 */
using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Services;

namespace Chuhan.Game.UI;

/// <summary>
/// What a board screen carries beside the board: the banner area in the top bar, the loading panel shown
/// before a full-screen advert, and the menu icon with its pop-up menu (settings, the card of keys).
/// </summary>
public static class BoardScreenExtras
{
    public const string MENU_ICON = "BtnMenu", MENU = "PopupMenu";

    /// <summary>The captions of the preview bar's arrow buttons, shown as tooltips.</summary>
    public static readonly IReadOnlyDictionary<string, string> ArrowTooltips = new Dictionary<string, string>
    {
        ["BtnPreviewFirst"] = "TEXT_PREVIEW_FIRST",
        ["BtnPreviewLeft"] = "TEXT_PREVIEW_BACK",
        ["BtnPreviewRight"] = "TEXT_PREVIEW_FORWARD",
        ["BtnPreviewLast"] = "TEXT_PREVIEW_LAST",
    };

    /// <param name="moreEntries">The screen's own entries of the pop-up menu, after settings and the card of keys.</param>
    public static void AddTo(SceneContext context, AdsBaseScene scene, Node screen, Node topBar, IReadOnlyDictionary<string, Node>? buttons = null,
        IReadOnlyList<(string Key, Action Act)>? moreEntries = null)
    {
        if (buttons != null && context.Tooltips != null)
        {
            // Buttons are matched by node name; a screen that lacks one of them simply gets no
            // tooltip for it.
            foreach ((string name, string key) in ArrowTooltips)
            {
                if (buttons.TryGetValue(name, out Node? b)) context.Tooltips.Register(b, key);
            }
        }
        GameRuntime runtime = context.Runtime;

        // The banner node is built and given to the scene whatever the advert provider is; only a
        // LocalAdvertProvider also gets a view to fill it. That view needs the child named
        // BannerTip to exist.
        Node banner = BannerView.Build(topBar, new Vector2(495, 60), new Vector2(290, 100));
        if (context.Ads?.Provider is LocalAdvertProvider local)
            banner.AddComponent(new BannerView(runtime, local, banner, (TextNode)banner.Find("BannerTip")!));
        scene.groupBanner = banner;

        // Starts hidden. Order 400 puts it above the menu at 150, and the interactive dim takes
        // the taps while it is shown.
        Node loading = screen.AddChild(new Node("PanelLoadingAds") { Pivot = Vector2.Zero, Size = screen.Size, DrawOrder = 400, Active = false });
        loading.AddChild(new ShapeNode(ShapeKind.Rectangle, "LoadingDim") { Pivot = Vector2.Zero, Size = screen.Size, Color = new RgbaColor(0, 0, 0, 170), Interactive = true });
        loading.AddChild(new TextNode("LoadingText") { Position = screen.Size / 2f, Size = new Vector2(600, 120), FontSize = 90f, Color = HomeViews.Gold }).SetLiteral("...");
        scene.panelLoadingAds = loading;

        DialogSettings settings = DialogSettings.Build(context, screen);

        Node icon = topBar.AddChild(new ShapeNode(ShapeKind.Rectangle, MENU_ICON)
        {
            Position = new Vector2(285, 60), Size = new Vector2(90, 100), CornerRadius = 18, Color = new RgbaColor(92, 58, 36, 230), Interactive = true,
        });
        // Three bars at heights -20, 0 and 20 around the icon's centre, named MenuBar0 to
        // MenuBar2.
        for (int i = -1; i <= 1; i++)
            icon.AddChild(new ShapeNode(ShapeKind.Rectangle, "MenuBar" + (i + 1)) { Position = new Vector2(0, i * 20), Size = new Vector2(46, 8), CornerRadius = 4, Color = HomeViews.Cream });
        context.Tooltips?.Register(icon, "TEXT_MENU");

        (string Key, Action Act)[] entries =
        [
            ("TEXT_SETTINGS", settings._ShowDialog),
            ("TEXT_HELP_TITLE", () => Shortcuts.ToggleHelp(runtime, screen, context.Scenes)),
            .. moreEntries ?? [],
        ];
        // The height follows the number of entries. Each takes 120 units, 100 of them the item,
        // plus 20 at the end: two entries give 260, where the second item spans 140 to 240 and
        // leaves 20 below. Changing the item spacing means changing this sum too.
        Node menu = screen.AddChild(new Node(MENU)
        {
            Pivot = Vector2.Zero, Position = new Vector2(240, 150), Size = new Vector2(420, 20 + 120 * entries.Length), DrawOrder = 150, Active = false,
        });
        menu.AddChild(new ShapeNode(ShapeKind.Rectangle, "MenuRim") { Pivot = Vector2.Zero, Size = menu.Size, CornerRadius = 22, Color = new RgbaColor(214, 168, 92) });
        // Ten units smaller than the rim and centred on it, so 5 units of rim show on each side.
        // It is added after the rim in order to cover it.
        menu.AddChild(new ShapeNode(ShapeKind.Rectangle, "MenuFill") { Position = menu.Size / 2f, Size = menu.Size - new Vector2(10), CornerRadius = 18, Color = HomeViews.Walnut });
        var popup = menu.AddComponent(new PopupMenu(runtime, menu, context.Scenes) { ShowDuration = 0.2, HideDuration = 0.15 });
        // The key and action are declared inside the loop, so each click handler keeps its own
        // entry instead of sharing the last one.
        for (int i = 0; i < entries.Length; i++)
        {
            (string key, Action act) = entries[i];
            Node item = menu.AddChild(new ShapeNode(ShapeKind.Rectangle, "MenuItem" + i)
            {
                Position = new Vector2(210, 70 + i * 120), Size = new Vector2(380, 100), CornerRadius = 16, Color = HomeViews.Lacquer, Interactive = true,
            });
            item.AddChild(new TextNode("MenuItem" + i + "Text") { Size = item.Size, FontSize = 38f, Color = HomeViews.Cream }).SetKey(key);
            item.Clicked += _ =>
            {
                context.Audio?._PlaySoundClick();
                // The action goes to the popup rather than being called here, which leaves its
                // timing to the closing of the menu.
                popup._HideDialog(act);
            };
        }
        icon.Clicked += _ =>
        {
            context.Audio?._PlaySoundClick();
            popup._ShowDialog();
        };
    }
}
