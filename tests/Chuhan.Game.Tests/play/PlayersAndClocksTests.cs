/*
 * Checks the time shown beside the players: clock texts, the think ring and its beads, and running
 * out of time. The rings and clocks advance with the frames the headless host runs, and they are
 * started and halted by bus messages, so the tests publish a message or play a move, advance the
 * host and read the player's panel. Tolerant ranges absorb the time that playing a move takes.
 */
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.UI;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Tests.Play;

public class PlayersAndClocksTests
{
    /// <summary>
    /// Negative time is clamped to zero and fractions are cut off, not rounded. Hours appear only
    /// from 3600 seconds on: 3725 is one hour, two minutes and five seconds.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(-3f, "00:00")]
    [InlineData(75.9f, "01:15")]
    [InlineData(3599.9f, "59:59")]
    [InlineData(3725f, "01:02:05")]
    [InlineData(36000f, "10:00:00")]
    public void Clock_texts(float seconds, string text) => Assert.Equal(text, TimeUtils._FormatTime(seconds));

    [Fact]
    public void The_think_ring_of_the_side_to_move_lights_its_beads_as_it_fills()
    {
        using var rig = new TwoPlayerRig();
        rig.Play("h2e2");
        rig.Host.Advance(1.0);
        ThinkRingGUI Ring(AbsPlayer p) => p.Node!.GetComponent<ThinkRingGUI>()!;
        Assert.True(rig.Screen.Rival.Gui._LoadingBar!.Visible);
        Assert.False(rig.Screen.You.Gui._LoadingBar!.Visible);
        // A person's ring runs 100 units at 30 a second: about 0.3 of the circle after a second.
        Assert.InRange(Ring(rig.Screen.Rival).Lit, 6, 9);
        Assert.Equal(ThinkRingGUI.LitBeads(rig.Screen.Rival.Gui.LoadingFill), Ring(rig.Screen.Rival).Lit);
        rig.Host.Advance(2.0);
        // After about three seconds the fill is near 0.9, and 0.9 of 24 beads is 21.6, which
        // rounds up to 22.
        Assert.InRange(Ring(rig.Screen.Rival).Lit, 22, 24);
        rig.Host.Advance(0.5); // wrapped round
        Assert.InRange(Ring(rig.Screen.Rival).Lit, 1, 6);
    }

    /// <summary>
    /// A partly reached bead counts as lit: 0.01 of 24 is 0.24, which lights one bead. Fills above
    /// 1 stay at the full 24.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.01f, 1)]
    [InlineData(0.5f, 12)]
    [InlineData(1f, 24)]
    [InlineData(2f, 24)]
    public void Lit_beads(float fill, int beads) => Assert.Equal(beads, ThinkRingGUI.LitBeads(fill));

    [Fact]
    public void Time_stamps()
    {
        // One day after the epoch is 24 × 60 × 60 × 1000 milliseconds.
        Assert.Equal(86_400_000L, TimeUtils.GetUnixTimstamp(new DateTime(1970, 1, 2)));
        Assert.Equal("20260102030405", TimeUtils._ToString(new DateTime(2026, 1, 2, 3, 4, 5), TimeUtils.TIME_FORMAT_03));
        Assert.InRange(TimeUtils._GetLongTime(), DateTime.Now.AddMinutes(-1).Ticks, DateTime.Now.AddMinutes(1).Ticks);
    }

    [Fact]
    public void The_human_ring_cycles_and_stop_think_halts_the_clock_until_the_next_turn()
    {
        using var rig = new TwoPlayerRig();
        rig.Play("h2e2");
        AbsPlayer black = rig.Screen.Rival;
        Assert.True(black.IsActivePlayer);
        Assert.True(black.IsStartFillCircle);
        Assert.True(black.Gui._LoadingBar!.Visible);
        Assert.False(rig.Screen.You.Gui._LoadingBar!.Visible);
        rig.Host.Advance(1.0);
        Assert.InRange(black.Gui.LoadingFill, 0.25f, 0.35f);
        rig.Host.Advance(3.0); // a cycle is 3.33 s
        // Four seconds at 30 units a second make 120 units. One full ring of 100 is dropped and 20
        // remain, a fill of 0.2.
        Assert.InRange(black.Gui.LoadingFill, 0.15f, 0.25f);

        float t = black.CurrentTime;
        rig.Host.Bus.Publish(M.MSG_STOP_THINK);
        rig.Host.Advance(2);
        Assert.Equal(t, black.CurrentTime, 0.05f);
        // No move was made, so it is still black's turn, and the message sets the same clock
        // running again from where it stopped. Without a time limit the clock counts up.
        rig.Host.Bus.Publish(M.MSG_CHANGE_PLAYER);
        rig.Host.Advance(2);
        Assert.Equal(t + 2f, black.CurrentTime, 0.1f);
    }

    [Fact]
    public void A_computer_ring_fills_once_over_the_announced_time()
    {
        using var host = new HeadlessHost();
        var node = host.Root.AddChild(new Node("p"));
        var gui = new AbsPlayer.PlayerGui { _LoadingBar = new ImageNode("ring") };
        (AbsPlayer player, _) = ComputerTurnRig.Start(host, node, gui);
        Assert.False(player.IsStartFillCircle);
        // The announced time is in milliseconds, so one second later the ring is about half full.
        // Unlike a person's ring it stops at 1 and does not start over.
        host.Bus.Publish(M.MSG_START_THINK, 2000);
        host.Advance(1);
        Assert.InRange(gui.LoadingFill, 0.45f, 0.55f);
        host.Advance(1.5);
        Assert.Equal(1f, gui.LoadingFill);
        Assert.False(player.IsStartFillCircle);
    }

    [Fact]
    public void After_a_loss_on_time_a_new_game_with_a_clock_can_run_out_again()
    {
        // The setting is in minutes. With a limit the clock counts down from 300 seconds, so
        // advancing 301 must exhaust it.
        using var rig = new TwoPlayerRig(_ => Chuhan.Game.Storage.GameData.SetTwoPlayerTime(5));
        rig.Play("h2e2");
        rig.Host.Advance(301);
        Assert.True(rig.Board._IsEndGame());
        Assert.Equal(ChessColor.WHITE, rig.WinDialog.WinColor);
        rig.Host.Advance(2);
        rig.Host.Click(rig.WinDialog.btnOK!.LocalToScreen(System.Numerics.Vector2.Zero));
        rig.Settle(2);
        Assert.False(rig.Board._IsEndGame());
        // Fresh clocks; red's, the first mover's, is already running.
        Assert.Equal("05:00", rig.Screen.Rival.Gui._Player_Time!.GetText(rig.Localization));
        Assert.InRange(rig.Screen.You.CurrentTime, 296f, 299.9f);
        // After two moves it is red's turn, so this time red's clock runs out and each side ends
        // with one win.
        rig.Play("h2e2", "h9g7");
        rig.Host.Advance(301);
        Assert.Equal(2, rig.Host.MessagesWithId(M.MSG_OVER_TIME).Count);
        Assert.Equal(ChessColor.BLACK, rig.WinDialog.WinColor);
        Assert.Equal((1, 1), (rig.Screen.You.Win, rig.Screen.Rival.Win));
    }
}
