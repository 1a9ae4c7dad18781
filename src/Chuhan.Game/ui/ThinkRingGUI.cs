using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;

namespace Chuhan.Game.UI;

/// <summary>
/// Draws a panel's think ring as a circle of beads around the side's icon: as many beads are lit as the
/// ring's fill (0..1) covers, clockwise from the top. The ring node itself is shown only on that side's turn.
/// </summary>
public sealed class ThinkRingGUI : AbsComponent
{
    public const int BEADS = 24;
    private readonly AbsPlayer.PlayerGui gui;
    private readonly Node[] beads = new Node[BEADS];
    private int lit = -1;

    public ThinkRingGUI(GameRuntime runtime, AbsPlayer.PlayerGui gui, Node ring, float radius, float beadSize, RgbaColor color) : base(runtime)
    {
        this.gui = gui;
        for (int i = 0; i < BEADS; i++)
        {
            float a = MathF.PI * 2f * i / BEADS;
            beads[i] = ring.AddChild(new ShapeNode(ShapeKind.Ellipse, "Bead" + i)
            {
                Position = new Vector2(MathF.Sin(a) * radius, -MathF.Cos(a) * radius),
                Size = new Vector2(beadSize),
                Color = color,
                Visible = false,
            });
        }
    }

    /// <summary>How many beads are lit for a fill.</summary>
    public static int LitBeads(float fill) => (int)MathF.Ceiling(Math.Clamp(fill, 0f, 1f) * BEADS - 0.001f);

    public int Lit => Math.Max(lit, 0);

    protected internal override void Update(float deltaTime)
    {
        int n = LitBeads(gui.LoadingFill);
        if (n == lit) return;
        lit = n;
        for (int i = 0; i < BEADS; i++) beads[i].Visible = i < n;
    }
}
