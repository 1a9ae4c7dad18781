using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;

namespace Chuhan.Game.UI;

/// <summary>
/// Draws a panel's think ring around the side's icon: a faint full band with the ring's fill (0..1) drawn
/// over it clockwise from the top. The ring node itself is shown only on that side's turn.
/// </summary>
public sealed class ThinkRingGUI : AbsComponent
{
    /// <summary>The steps <see cref="Lit"/> counts the fill in.</summary>
    public const int BEADS = 24;
    private readonly AbsPlayer.PlayerGui gui;
    private readonly ShapeNode fill;

    public ThinkRingGUI(GameRuntime runtime, AbsPlayer.PlayerGui gui, Node ring, float radius, float beadSize, RgbaColor color) : base(runtime)
    {
        this.gui = gui;
        var box = new Vector2((radius + beadSize / 2f) * 2f);
        float inner = radius - beadSize / 2f;
        ring.AddChild(new ShapeNode(ShapeKind.Ring, "Track")
        {
            Size = box, InnerRadius = inner, FillAmount = 1f, Color = new RgbaColor(color.R, color.G, color.B, 60),
        });
        fill = ring.AddChild(new ShapeNode(ShapeKind.Ring, "Fill") { Size = box, InnerRadius = inner, FillAmount = 0f, Color = color });
    }

    /// <summary>How many of the <see cref="BEADS"/> steps a fill covers (any part of a step counts).</summary>
    public static int LitBeads(float fill) => (int)MathF.Ceiling(Math.Clamp(fill, 0f, 1f) * BEADS - 0.001f);

    public int Lit => LitBeads(fill.FillAmount);

    /// <summary>The band drawn over the track as far as the ring is filled.</summary>
    public ShapeNode FillNode => fill;

    /// <summary>Steps of a full turn the drawn fill moves in: fine enough to look continuous, coarse enough
    /// that a long think repaints the screen a few times a second rather than every frame.</summary>
    public const int DRAWN_STEPS = 120;

    protected internal override void Update(float deltaTime)
        => fill.FillAmount = MathF.Floor(Math.Clamp(gui.LoadingFill, 0f, 1f) * DRAWN_STEPS) / DRAWN_STEPS;
}
