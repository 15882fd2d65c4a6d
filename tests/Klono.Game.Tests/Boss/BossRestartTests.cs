/*
 * Each test drops the hero into water, waits 1.5 s for a game over panel, then calls CheckPointSet
 * as the restart. Which panel appears depends on whether he had touched the arena zone before. The
 * restart puts him at the arena entry in all three cases, even when the boss and the zone have
 * been switched off.
 */
using System.Numerics;
using Klono.Platform;

namespace Klono.Game.Tests.Boss;

/// <summary>Game over and the restart in a boss level, before the arena, in the fight and after the gate.</summary>
public class BossRestartTests
{
    [Fact]
    public void Fallen_before_the_arena_he_gets_the_before_arena_panel_and_a_restart_puts_him_at_the_arena_door()
    {
        var rig = new BossRig("misi 4.3", singo.Style3);
        rig.Heroes.Touch(rig.Heroes.Water(2));
        rig.Run(1.5);
        Assert.True(rig.Heroes.ArenaGameOverPanel.ActiveSelf);
        Assert.False(rig.Heroes.GameOverPanel.ActiveSelf);

        rig.Hero.CheckPointSet();
        // ArenaX is also the centre of the zone, so he lands inside it and the next frames set it
        // off.
        Assert.Equal(BossRig.ArenaX, rig.Heroes.HeroPosition.X);
        Assert.Equal(0.2f, rig.Hero.HPKlono, 4);
        // Standing in the zone, which is still armed: the arena closes round him.
        rig.Frames(2);
        Assert.True(rig.Hero.onSingo);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Fallen_in_the_fight_he_restarts_at_the_arena_entry_weakened_and_the_boss_goes_back_to_its_start()
    {
        var rig = new BossRig("misi 4.3", singo.Style3);
        // Entering the zone raises onSingo and StartFight clears it, so the touch has to come
        // first.
        rig.Heroes.Touch(rig.ArenaZone);
        rig.StartFight();
        // Moved off its start at 20, so that its return there can be seen.
        rig.PlaceBoss(14);
        rig.Boss.hit(rig.Hero.Object, 2);
        rig.Heroes.Touch(rig.Heroes.Water(12));
        rig.Run(1.5);
        Assert.True(rig.Heroes.GameOverPanel.ActiveSelf);
        Assert.False(rig.Heroes.ArenaGameOverPanel.ActiveSelf);

        rig.Hero.CheckPointSet();

        Assert.Equal(new Vector3(BossRig.ArenaX, rig.Heroes.HeroPosition.Y, 0), rig.Heroes.HeroPosition);
        Assert.Equal(0.2f, rig.Hero.HPKlono, 4);
        Assert.Equal(new Vector3(BossRig.BossX, 0, 0), rig.BossObject.Transform.Position);
        // Its health stays as the fight left it.
        Assert.Equal(8f, rig.Boss.HP);
        Assert.False(rig.Heroes.GameOverPanel.ActiveSelf);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void After_the_boss_has_gone_into_its_gate_a_fall_still_gets_the_right_panel_and_the_restart_completes()
    {
        var rig = new BossRig("misi 4.1", singo.Style1);
        rig.Heroes.Touch(rig.ArenaZone);
        rig.StartFight();
        rig.Boss.hit(rig.Hero.Object, 11);
        // Called directly to skip the run to the gate; 1.6 s then passes the 1.5 s mark at which
        // the boss is hidden.
        rig.Picture.GetComponent<singoGateIn>()!.gateIn();
        rig.Run(1.6);
        Assert.False(rig.BossObject.ActiveSelf);
        Assert.False(rig.ArenaZone.ActiveSelf);

        rig.Heroes.Touch(rig.Heroes.Water(50));
        rig.Run(1.5);
        Assert.True(rig.Heroes.GameOverPanel.ActiveSelf);
        Assert.False(rig.Heroes.ArenaGameOverPanel.ActiveSelf);

        // Stops the clock by hand, so the 1 checked below must have been set by the restart.
        rig.Engine.Time.TimeScale = 0;
        rig.Hero.CheckPointSet();
        Assert.Equal(BossRig.ArenaX, rig.Heroes.HeroPosition.X);
        Assert.False(rig.Heroes.GameOverPanel.ActiveSelf);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.Empty(rig.Errors);
    }
}
