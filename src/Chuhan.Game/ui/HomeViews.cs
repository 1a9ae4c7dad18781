/*
 * Builds the node trees that the start-up, in-between and home screens share, out of shapes,
 * images and text. Screen returns a root without a parent, which a scene's Build method fills and
 * then adds to the runtime's root. The other public builders attach their node to the given parent
 * at once and return it, so the caller can place it, scale it or listen for its clicks. Child
 * positions are offsets from the parent, so moving, scaling or tilting the returned node carries
 * its whole group along.
 */
using System.Numerics;
using Chuhan.Game.Framework;

namespace Chuhan.Game.UI;

/// <summary>The pieces of the start-up and home screens, in 1080 × 1920 layout units.</summary>
public static class HomeViews
{
    /// <summary>Where the logo rests on the home screen (the start-up screen's logo ends there).</summary>
    public static readonly Vector2 LogoHome = new(540, 960 - 396);

    public static readonly RgbaColor Gold = new(236, 196, 120);
    public static readonly RgbaColor Cream = new(246, 232, 204);
    public static readonly RgbaColor Lacquer = new(150, 38, 28);
    public static readonly RgbaColor Walnut = new(92, 58, 36);

    /// <summary>A full screen with the lacquered background, sized to the layout.</summary>
    public static Node Screen(string name)
    {
        // A zero pivot puts the origin at the top left corner, so children are placed in plain
        // layout coordinates; that is why the background sits at half the size.
        var screen = new Node(name) { Pivot = Vector2.Zero, Size = new Vector2(BoardLayout.SCREEN_WIDTH, BoardLayout.SCREEN_HEIGHT) };
        screen.AddChild(new ImageNode(BoardScreen.SCREEN_BACKGROUND, "Background")
        {
            Position = screen.Size / 2f, Size = screen.Size, DrawOrder = -10,
        });
        return screen;
    }

    /// <summary>The game's mark: the two rival states' names on two pieces, the name below.</summary>
    public static Node Logo(Node parent)
    {
        // No position is set here: each caller must place the logo, and the start-up screen also
        // animates this one node to move everything below it.
        Node logo = parent.AddChild(new Node("Logo") { Size = new Vector2(900, 560) });
        // A soft glow behind the pieces: rings of light that fade outwards.
        for (int i = 0; i < 8; i++)
        {
            // k runs from 1 down to 0.3, so the ellipses shrink from 840 × 470 to 252 × 141. All
            // eight overlap in the middle and only the largest reaches the rim, which makes the
            // faint layers add up to a fade.
            float k = 1f - i * 0.1f;
            logo.AddChild(new ShapeNode(ShapeKind.Ellipse, "Glow" + i) { Position = new Vector2(0, -70), Size = new Vector2(840 * k, 470 * k), Color = new RgbaColor(255, 196, 120, 6) });
        }
        Piece(logo, "Chu", new Vector2(-135, -70), "楚", true, -8f);
        Piece(logo, "Han", new Vector2(135, -70), "漢", false, 8f);
        logo.AddChild(new TextNode("Name") { Position = new Vector2(0, 140), Size = new Vector2(900, 120), FontSize = 112f, Color = Gold }).SetLiteral("C H U H A N");
        logo.AddChild(new ShapeNode(ShapeKind.Rectangle, "Rule") { Position = new Vector2(0, 218), Size = new Vector2(520, 4), Color = new RgbaColor(214, 168, 92, 170) });
        logo.AddChild(new TextNode("Subtitle") { Position = new Vector2(0, 262), Size = new Vector2(900, 60), FontSize = 42f, Color = new RgbaColor(236, 220, 190, 210) })
            .SetKey("TEXT_HOME_SUBTITLE");
        return logo;
    }

    /// <summary>
    /// Stacks shadow, disc and glyph in that order on one node, so the tilt turns all three
    /// together. The red flag picks both the disc artwork and the glyph colour.
    /// </summary>
    private static void Piece(Node logo, string name, Vector2 at, string glyph, bool red, float tilt)
    {
        Node piece = logo.AddChild(new Node(name) { Position = at, Rotation = tilt, Size = new Vector2(250, 250) });
        piece.AddChild(new ShapeNode(ShapeKind.Ellipse, name + "Shadow") { Position = new Vector2(8, 14), Size = new Vector2(250, 250), Color = new RgbaColor(0, 0, 0, 90) });
        piece.AddChild(new ImageNode(ArtworkKeys.PieceBackground(BoardBGPiece.BG_1, red), name + "Disc") { Size = new Vector2(250, 250) });
        piece.AddChild(new TextNode(name + "Glyph")
        {
            Size = new Vector2(250, 250), FontSize = 150f, FontKey = "pieces",
            Color = red ? new RgbaColor(184, 5, 5) : new RgbaColor(50, 50, 68),
        }).SetLiteral(glyph);
    }

    /// <summary>The river of a board drawn across the screen: two gold lines and its four characters.</summary>
    public static Node River(Node parent, float y)
    {
        // The lines at -60 and 60 fall on the edges of the 120 high node, and their 980 width
        // leaves 50 free on either side of the screen.
        Node river = parent.AddChild(new Node("River") { Position = new Vector2(540, y), Size = new Vector2(1080, 120) });
        var line = new RgbaColor(214, 168, 92, 110);
        river.AddChild(new ShapeNode(ShapeKind.Rectangle, "RiverTop") { Position = new Vector2(0, -60), Size = new Vector2(980, 3), Color = line });
        river.AddChild(new ShapeNode(ShapeKind.Rectangle, "RiverBottom") { Position = new Vector2(0, 60), Size = new Vector2(980, 3), Color = line });
        var ink = new RgbaColor(236, 196, 120, 120);
        (string Glyph, float X)[] glyphs = [("楚", -380), ("河", -220), ("漢", 220), ("界", 380)];
        // The glyph is part of the node name, so names stay distinct only while no character
        // repeats.
        foreach ((string glyph, float x) in glyphs)
        {
            river.AddChild(new TextNode("River" + glyph) { Position = new Vector2(x, 0), Size = new Vector2(120, 110), FontSize = 76f, FontKey = "pieces", Color = ink })
                .SetLiteral(glyph);
        }
        return river;
    }

    /// <summary>A lacquered plaque with a gold rim and a caption; the returned node takes the clicks.</summary>
    public static Node Plaque(Node parent, string name, Vector2 at, Vector2 size, string textKey, bool primary)
    {
        // Only this outer node is made interactive; the shapes and caption added below are
        // decoration.
        Node plaque = parent.AddChild(new Node(name) { Position = at, Size = size, Interactive = true });
        // Corner radius, gloss and font scale with the height: a plaque 100 high gets radius 28
        // and font size 38.
        float r = size.Y * 0.28f;
        plaque.AddChild(new ShapeNode(ShapeKind.Rectangle, name + "Shadow") { Position = new Vector2(0, 12), Size = size, CornerRadius = r, Color = new RgbaColor(0, 0, 0, 110) });
        plaque.AddChild(new ShapeNode(ShapeKind.Rectangle, name + "Rim") { Size = size, CornerRadius = r, Color = new RgbaColor(214, 168, 92) });
        // Taking 16 off both dimensions leaves 8 of the rim visible on every side, and the smaller
        // radius keeps the corners roughly parallel.
        plaque.AddChild(new ShapeNode(ShapeKind.Rectangle, name + "Fill") { Size = size - new Vector2(16), CornerRadius = r - 6, Color = primary ? Lacquer : Walnut });
        plaque.AddChild(new ShapeNode(ShapeKind.Rectangle, name + "Gloss")
        {
            Position = new Vector2(0, -size.Y * 0.22f), Size = new Vector2(size.X - 60, size.Y * 0.26f), CornerRadius = r * 0.5f, Color = new RgbaColor(255, 236, 200, 16),
        });
        plaque.AddChild(new TextNode(name + "Text") { Size = size - new Vector2(40, 0), FontSize = size.Y * 0.38f, Color = Cream }).SetKey(textKey);
        return plaque;
    }
}
