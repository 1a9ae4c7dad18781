/*
 * Checks the think ring's band and the layout of the far player's panel. The tests step the host's
 * clock by hand and compare the drawn fill, from 0 to 1, with the player's state or with the
 * announced thinking time. People's rings loop, while the computer's fills once and stays full.
 */
using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Tests.Play;
using Chuhan.Game.UI;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Tests.UI;

/// <summary>The think ring's drawn band and the far-side panel, on the manual clock.</summary>
public class ThinkRingTests
{
    private static ShapeNode Fill(AbsPlayer p) => p.Node!.GetComponent<ThinkRingGUI>()!.FillNode;

    [Fact]
    public void A_persons_band_follows_the_ring_amount_and_loops()
    {
        using var rig = new TwoPlayerRig();
        // Red's move starts black's turn, so the rival's ring runs and the near player's must stay
        // empty and hidden.
        rig.Play("h2e2");
        AbsPlayer black = rig.Screen.Rival;
        float last = 0f;
        bool wrapped = false;
        for (int i = 0; i < 30; i++)
        {
            rig.Host.Advance(0.25);
            float fill = Fill(black).FillAmount;
            // CurrentAmount is a percentage and FillAmount a fraction, hence the division; 0.02 of
            // difference is allowed.
            Assert.Equal(black.CurrentAmount / 100f, fill, 0.02f);
            // Within one turn the fill rises, so a smaller value than the last sample means it
            // started again.
            if (fill < last) wrapped = true;
            last = fill;
        }
        // 7.5 s at a 3.33 s cycle: it went round at least twice and never stopped.
        Assert.True(wrapped);
        Assert.True(black.IsStartFillCircle);
        Assert.Equal(0f, Fill(rig.Screen.You).FillAmount);
        Assert.False(rig.Screen.You.Gui._LoadingBar!.Visible);
    }

    [Fact]
    public void A_computers_band_fills_once_over_the_announced_time()
    {
        using var host = new HeadlessHost();
        Node node = host.Root.AddChild(new Node("p"));
        var ringNode = node.AddChild(new ImageNode("", "ring"));
        var gui = new AbsPlayer.PlayerGui { _LoadingBar = ringNode };
        var ring = node.AddComponent(new ThinkRingGUI(host.Runtime, gui, ringNode, 80f, 16f, RgbaColor.White));
        _ = ComputerTurnRig.Start(host, node, gui);
        // The announced time is in milliseconds: of 4 s, 1 s gives 0.25 and 3 s give 0.75. At 6 s
        // the band is capped at a full circle and does not wrap.
        host.Bus.Publish(M.MSG_START_THINK, 4000);
        host.Advance(1);
        Assert.Equal(0.25f, ring.FillNode.FillAmount, 0.03f);
        host.Advance(2);
        Assert.Equal(0.75f, ring.FillNode.FillAmount, 0.03f);
        host.Advance(3);
        Assert.Equal(1f, ring.FillNode.FillAmount);
        Assert.Equal((0f, 360f), ring.FillNode.FilledArc);
    }

    [Fact]
    public void The_far_panel_is_turned_half_round_and_mirrors_the_near_one()
    {
        using var rig = new TwoPlayerRig();
        ImageNode near = rig.Screen.You.Gui._Player_Icon!, far = rig.Screen.Rival.Gui._Player_Icon!;
        Assert.Equal(0f, near.WorldRotation, 0.01f);
        Assert.Equal(180f, far.WorldRotation, 0.01f);
        Assert.Equal(180f, rig.Screen.Rival.Gui._Player_Name!.WorldRotation, 0.01f);
        Assert.Equal(180f, rig.Screen.Rival.Gui._Player_Time!.WorldRotation, 0.01f);
        float width = rig.Host.Root.Size.X;
        Vector2 nearAt = near.LocalToScreen(Vector2.Zero), farAt = far.LocalToScreen(Vector2.Zero);
        // A half turn mirrors the panel across the screen, so the two icons lie at equal distances
        // from opposite edges.
        Assert.Equal(width - nearAt.X, farAt.X, 1f);
        Assert.True(farAt.Y < rig.Board.BoardPointToScreen(9, 4).Y);
        // Its boxes are hit where they are drawn, and the buttons over it still take taps.
        Assert.True(far.ContainsScreenPoint(farAt));
        // This is the far icon's spot mirrored back to the other side; a hit here would mean the
        // test point was not rotated along with the panel.
        Assert.False(far.ContainsScreenPoint(new Vector2(width - farAt.X, farAt.Y)));
        Node resign = rig.Screen.Buttons["BtnResign"];
        Assert.Same(resign, rig.Host.Runtime.Pointer.HitTest(resign.LocalToScreen(resign.Size / 2)));
    }
}
