/*
 * Turns the hero left from a run, a standstill or mid-air and checks whether the dust effect comes
 * alive. Each case builds its own rig with a stopped effect, brings the hero into the starting
 * state, calls runleft and looks at the effect two frames later.
 */
using System.Numerics;
using Klono.Platform;

namespace Klono.Game.Tests.Combat;

public class HeroTurnDustTests
{
    private static (CombatRig Rig, ParticleEffect Dust) Rig()
    {
        // Filled in by the callback, which has to run before Make returns; otherwise the tuple
        // would carry null.
        ParticleEffect? dust = null;
        var rig = HeroLookRig.Make(r =>
        {
            dust = r.Scene.CreateObject(player.TurnDustName, r.Graphic).AddComponent<ParticleEffect>();
            dust.PlayOnAwake = false;
            dust.Looping = false;
            dust.Burst = 5;
            dust.EmissionRate = 0;
            dust.Stop(clear: true);
        });
        return (rig, dust!);
    }

    public enum Before { RunningRight, Standing, InTheAir }

    [Theory]
    [InlineData(Before.RunningRight, true)]
    [InlineData(Before.Standing, false)]
    [InlineData(Before.InTheAir, false)]
    public void TurningRoundAtARunOnTheGroundThrowsDustTheWayHeWasGoing(Before before, bool dust)
    {
        var (rig, effect) = Rig();
        rig.Frames(2);
        if (before != Before.Standing)
        {
            for (int frame = 0; frame < 5; frame++) { rig.Hero.runright(); rig.Frames(1); }
        }
        if (before == Before.InTheAir) rig.PlayerObject.Transform.Position += new Vector3(0, 3, 0);
        // With gravity off, the lifted hero stays up instead of dropping back to the floor before
        // the turn.
        rig.HeroBody.GravityScale = 0;
        rig.Frames(2);
        if (before != Before.InTheAir) Assert.True(rig.Hero.isground);

        // As an on-screen button turns him: from outside his own frame.
        rig.Hero.runleft();
        rig.Frames(2);

        Assert.Equal(dust, effect.IsAlive);
        if (dust) Assert.True(effect.Direction < 90, "thrown forward, to the right he was running");
    }
}
