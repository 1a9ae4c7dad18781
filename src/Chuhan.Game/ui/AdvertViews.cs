/*
 * Shows the local provider's adverts: a full-screen card over the current screen and a tip in the
 * banner area. Both views listen to the provider's Changed event and redraw from its present state
 * in Refresh, so the provider alone decides what is up. Closing a card only calls Close on the
 * advert; the overlay goes when Refresh next finds that the provider shows something else. While a
 * card is up, the card view also holds the scene manager's isShowDialog flag and puts back the
 * earlier value afterwards.
 */
using System.Globalization;
using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Services;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.UI;

/// <summary>
/// Draws the local provider's full-screen card over whatever screen is shown: the card's emblem, title and
/// text in the home screen's lacquer and gold, and its close control. A rewarded card counts down to its
/// reward; closed before that it is skipped and grants nothing. The back key closes the card too.
/// </summary>
public sealed class AdvertCardView : AbsComponent
{
    public const string NODE_NAME = "AdvertCard";

    private readonly LocalAdvertProvider provider;
    private readonly GameSceneManager scenes;
    private Node? overlay;
    private TextNode? countdown;
    private TextNode? closeText;
    /// <summary>
    /// The advert last taken from the provider. It can be set while overlay is null, when no screen
    /// was there to draw on; Refresh then tries again at its next call.
    /// </summary>
    private LocalAdvert? shown;
    /// <summary>
    /// Value of scenes.isShowDialog from before the card raised it; meaningful only while a card is
    /// up.
    /// </summary>
    private bool dialogBefore;

    public AdvertCardView(GameRuntime runtime, LocalAdvertProvider provider, GameSceneManager scenes) : base(runtime)
    {
        this.provider = provider;
        this.scenes = scenes;
    }

    public Node? Overlay => overlay;

    protected override void OnEnable()
    {
        base.OnEnable();
        provider.Changed += Refresh;
        scenes.ScreenShown += OnScreenShown;
        // The provider and the scene manager hold references to this view through these handlers,
        // so each one added above needs its removal here.
        Own(new DisposableAction(() =>
        {
            provider.Changed -= Refresh;
            scenes.ScreenShown -= OnScreenShown;
        }));
        // With no card up, shown is null and the message does nothing here.
        Subscribe(M.MSG_HIDE_DIALOG, _ => shown?.Close());
        // Picks up an advert that was already showing before the handlers were attached.
        Refresh();
    }

    protected override void _OnDispose()
    {
        overlay?.Destroy();
        overlay = null;
        shown = null;
        base._OnDispose();
    }

    /// <summary>
    /// The overlay hangs under the previous screen's root, so the references are dropped and an
    /// advert still showing is built again under the new screen.
    /// </summary>
    private void OnScreenShown(GameScreen _)
    {
        overlay = null;
        shown = null;
        Refresh();
    }

    private void Refresh()
    {
        LocalAdvert? now = provider.Showing;
        // Nothing to do if the same advert still has a living overlay, or if there was none and
        // still is none. An overlay destroyed along with its parent fails the test and is rebuilt.
        if (ReferenceEquals(now, shown) && (now == null || overlay is { IsDestroyed: false })) return;
        // Must be read before the fields below are overwritten; it tells whether the dialog flag
        // is currently raised by a card.
        bool wasShown = shown != null && overlay != null;
        overlay?.Destroy();
        overlay = null;
        shown = now;
        if (now == null || scenes.Current is not { } screen)
        {
            // A dialog open under the card gets the back key again.
            if (wasShown) scenes.isShowDialog = dialogBefore;
            return;
        }
        overlay = Build(screen.Root, now);
        // The back key closes the card, not the screen under it.
        if (!wasShown) dialogBefore = scenes.isShowDialog;
        // dialogBefore is saved only when no card was up. If card A gives way to B, the flag is
        // already true because of A; saving it again would leave it raised after B closes.
        scenes.isShowDialog = true;
        // Sets the texts at once, so a rewarded card does not first appear with the plain close
        // label that Build gives it.
        UpdateTexts();
    }

    protected internal override void Update(float deltaTime) => UpdateTexts();

    private void UpdateTexts()
    {
        if (shown == null || closeText == null) return;
        // Only a rewarded card whose reward is still pending offers to skip; in the other cases
        // the control reads as close.
        bool counting = shown.Format == LocalAdvertFormat.Rewarded && !shown.RewardEarned;
        closeText.SetKey(counting ? "TEXT_CARD_SKIP" : "TEXT_CLOSE");
        if (countdown == null) return;
        if (shown.Format != LocalAdvertFormat.Rewarded) countdown.Visible = false;
        else if (shown.RewardEarned) countdown.SetKey("TEXT_CARD_REWARD_EARNED");
        else countdown.SetKey("TEXT_CARD_REWARD_IN", Math.Ceiling(shown.CountdownLeft).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Builds the card under the screen's root and also sets countdown and closeText, which
    /// UpdateTexts then fills. Nodes are added from back to front: dim, rim, fill, then the
    /// contents.
    /// </summary>
    private Node Build(Node screen, LocalAdvert ad)
    {
        Node root = screen.AddChild(new Node(NODE_NAME) { Pivot = Vector2.Zero, Size = new Vector2(BoardLayout.SCREEN_WIDTH, BoardLayout.SCREEN_HEIGHT), DrawOrder = 500 });
        // Covers the whole screen and is interactive, so a click beside the card lands here; it
        // has no click handler and does not close the card.
        root.AddChild(new ShapeNode(ShapeKind.Rectangle, "CardDim") { Pivot = Vector2.Zero, Size = root.Size, Color = new RgbaColor(0, 0, 0, 200), Interactive = true });
        var centre = new Vector2(540, 960);
        root.AddChild(new ShapeNode(ShapeKind.Rectangle, "CardRim") { Position = centre, Size = new Vector2(920, 1240), CornerRadius = 40, Color = new RgbaColor(214, 168, 92) });
        // 24 units smaller than the rim each way, which leaves a gold edge 12 units wide.
        root.AddChild(new ShapeNode(ShapeKind.Rectangle, "CardFill") { Position = centre, Size = new Vector2(896, 1216), CornerRadius = 34, Color = HomeViews.Walnut });
        root.AddChild(new TextNode("CardTag") { Position = new Vector2(540, 420), Size = new Vector2(800, 60), FontSize = 36f, Color = new RgbaColor(236, 196, 120, 200) })
            .SetKey("TEXT_CARD_TIP");
        root.AddChild(new ShapeNode(ShapeKind.Ellipse, "CardDiscShadow") { Position = new Vector2(550, 650), Size = new Vector2(300, 300), Color = new RgbaColor(0, 0, 0, 90) });
        root.AddChild(new ShapeNode(ShapeKind.Ellipse, "CardDisc") { Position = new Vector2(540, 640), Size = new Vector2(300, 300), Color = HomeViews.Cream });
        root.AddChild(new ShapeNode(ShapeKind.Ellipse, "CardDiscRing") { Position = new Vector2(540, 640), Size = new Vector2(260, 260), Filled = false, StrokeWidth = 6, Color = HomeViews.Lacquer });
        root.AddChild(new TextNode("CardGlyph") { Position = new Vector2(540, 640), Size = new Vector2(260, 260), FontSize = 170f, FontKey = "pieces", Color = HomeViews.Lacquer })
            .SetLiteral(ad.Card.Glyph);
        root.AddChild(new TextNode("CardTitle") { Position = new Vector2(540, 900), Size = new Vector2(820, 110), FontSize = 64f, Color = HomeViews.Gold })
            .SetKey(ad.Card.TitleKey);
        root.AddChild(new TextNode("CardBody") { Position = new Vector2(540, 1100), Size = new Vector2(780, 240), FontSize = 44f, Color = HomeViews.Cream, Wrap = true })
            .SetKey(ad.Card.BodyKey);
        countdown = root.AddChild(new TextNode("CardCountdown") { Position = new Vector2(540, 1300), Size = new Vector2(800, 70), FontSize = 40f, Color = HomeViews.Gold });
        Node close = HomeViews.Plaque(root, "BtnCardClose", new Vector2(540, 1440), new Vector2(420, 110), "TEXT_CLOSE", primary: true);
        // Relies on the plaque naming its label after the button with "Text" added. If the label
        // is not found, closeText is null and UpdateTexts stops before the countdown as well.
        closeText = close.Find("BtnCardCloseText") as TextNode;
        close.Clicked += _ => ad.Close();
        return root;
    }
}

/// <summary>The banner area of a game screen: the local banner's tip while the banner is shown.</summary>
public sealed class BannerView : AbsComponent
{
    private readonly LocalAdvertProvider provider;
    private readonly Node area;
    /// <summary>
    /// Has to be a child of area to be hidden with the rest, since Refresh goes through the area's
    /// children.
    /// </summary>
    private readonly TextNode tip;

    public BannerView(GameRuntime runtime, LocalAdvertProvider provider, Node area, TextNode tip) : base(runtime)
    {
        this.provider = provider;
        this.area = area;
        this.tip = tip;
    }

    /// <summary>The banner area of <paramref name="size"/> at <paramref name="at"/>, hidden until a banner is shown.</summary>
    public static Node Build(Node screen, Vector2 at, Vector2 size)
    {
        // Starts inactive. Active is the switch for the area as a whole, while BannerView changes
        // only the children's Visible, so both must be on for the tip to be seen.
        Node area = screen.AddChild(new Node("GroupBanner") { Position = at, Size = size, DrawOrder = 7, Active = false });
        area.AddChild(new ShapeNode(ShapeKind.Rectangle, "BannerRim") { Size = size, CornerRadius = 18, Color = new RgbaColor(214, 168, 92) });
        area.AddChild(new ShapeNode(ShapeKind.Rectangle, "BannerFill") { Size = size - new Vector2(8), CornerRadius = 15, Color = HomeViews.Walnut });
        // Positions count from the area's centre. At a width of 900 the tag spans -441 to -371 and
        // the tip below -364 to 436, so they do not overlap.
        area.AddChild(new TextNode("BannerTag") { Position = new Vector2(-size.X / 2f + 44, 0), Size = new Vector2(70, size.Y), FontSize = 30f, Color = HomeViews.Gold })
            .SetKey("TEXT_CARD_TIP");
        area.AddChild(new TextNode("BannerTip")
        {
            Position = new Vector2(36, 0), Size = new Vector2(size.X - 100, size.Y - 12), FontSize = 34f, Color = HomeViews.Cream, Wrap = true,
        });
        return area;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        provider.Changed += Refresh;
        Own(new DisposableAction(() => provider.Changed -= Refresh));
        Refresh();
    }

    private void Refresh()
    {
        LocalBanner? banner = provider.Banner;
        // False for no banner, a hidden one or one without a card; when true, both banner and Card
        // are non-null, which the null-forgiving marks below depend on.
        bool visible = banner is { IsVisible: true, Card: not null };
        // The area stays reserved; with no banner up it draws nothing.
        foreach (Node child in area.Children) child.Visible = visible;
        if (visible) tip.SetKey(banner!.Card!.TitleKey);
    }
}
