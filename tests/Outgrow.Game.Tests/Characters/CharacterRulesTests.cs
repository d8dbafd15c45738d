/*
 * Checks the rules of a Character's life: killing and growing, dying and renewal, speed, freezing
 * and attack sounds. Most tests place figures in an ArenaFixture, call Kill, Die, Attack or
 * StartFreezee directly, and step the world only where time matters. Renew is the way back from
 * death and from ice, so several tests end by renewing a figure and trying again. Some state lies
 * outside the fixture, namely the static events, GameManager.Stats and FlowServices, and tests
 * that change it put it back in a finally block.
 */
using System.Numerics;
using Outgrow.Content.Sounds;
using Outgrow.Engine.Audio;
using Outgrow.Engine.Mathematics;
using Outgrow.Engine.Objects;
using Outgrow.Engine.Rendering;
using Outgrow.Engine.Storage;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Data;
using Outgrow.Game.Levels.Definitions;
using Outgrow.Game.Services;
using Outgrow.Game.Tests.Core;
using Outgrow.Game.UI;

namespace Outgrow.Game.Tests.Characters;

// Deaths and kills go through events shared by every world, so these run apart from the flow tests.
[Collection(ProcessWideCollection.Name)]
public class CharacterRulesTests
{
    // Killer size, victim size, victim carries its size, killer may grow, level limit → killer size after the kill.
    [Theory]
    [InlineData(1f, 1f, true, true, -1f, 1.5f)]
    [InlineData(1f, 2f, true, true, -1f, 2f)]
    [InlineData(2f, 0.5f, true, true, 0f, 2.25f)]
    [InlineData(1f, 1f, false, true, -1f, 1f)]
    [InlineData(1f, 1f, true, false, -1f, 1f)]
    [InlineData(1.8f, 1f, true, true, 2f, 2f)]
    [InlineData(2.5f, 1f, true, true, 2f, 2f)]
    public void AKillGrowsTheKillerByHalfTheVictimsSizeWithinTheLevelLimit(float killerSize, float victimSize, bool contain, bool mayGrow, float maxScale, float expected)
    {
        using var f = new ArenaFixture();
        // Zero and below mean no limit: a killer of size 2 gains half of 0.5 and reaches 2.25
        // although the limit is 0. With a limit of 2, size 1.8 would reach 2.3 and stops at 2, and
        // a killer already at 2.5 is brought down to 2.
        f.Level.maxScaleSize = maxScale;
        Character killer = f.Figure(Vector3.Zero);
        Character victim = f.Figure(new Vector3(0, 0, 2));
        killer.ScaleRatio = killerSize;
        victim.SetScale(victimSize);
        victim.ContainScaleUpValue = contain;
        killer.IsScaleUp = mayGrow;
        int scaleEvents = 0;
        // Subscribed after the sizes are set, so that only changes caused by the kill are counted.
        killer.OnScaleChange += _ => scaleEvents++;

        killer.Kill(victim);

        Assert.False(victim.IsAlive);
        Assert.Equal(expected, killer.ScaleRatio, 4);
        // Growth by nothing still flashes and tells listeners; a figure that may not grow tells nobody.
        Assert.Equal(mayGrow ? 1 : 0, scaleEvents);
    }

    [Fact]
    public void AFigureDiesOnceCannotKillItselfAndOnlyAKillerThatMayKillKills()
    {
        using var f = new ArenaFixture();
        Character a = f.Figure(Vector3.Zero);
        Character b = f.Figure(new Vector3(0, 0, 2));
        Character c = f.Figure(new Vector3(2, 0, 0));
        var deaths = new List<Character>();
        var kills = new List<(Character, Character)>();
        // The events are static and also fire for figures of other worlds, so the handlers keep
        // only those of this fixture.
        void OnDie(Character x) { if (x.World == f.World) deaths.Add(x); }
        void OnKill(Character k, Character v) { if (k.World == f.World) kills.Add((k, v)); }
        Character.OnDie += OnDie;
        Character.OnKill += OnKill;
        try
        {
            // Killing itself must do nothing; a is still needed alive as the killer below.
            a.Kill(a);
            Assert.True(a.IsAlive);

            c.CanKill = false;
            c.Kill(b);
            Assert.True(b.IsAlive);

            // Only the first of these calls may count. The repeat by a, the attempt by c and the
            // direct Die all meet a figure that is already dead.
            a.Kill(b);
            a.Kill(b);
            c.CanKill = true;
            c.Kill(b);
            b.Die(null);

            Assert.Equal([b], deaths);
            Assert.Equal([(a, b)], kills);
            // One kill of a size 1 victim gives 1 + 0.5. A second counted kill would have made a
            // larger, and a counted kill by c would have moved c off 1.
            Assert.Equal(1.5f, a.ScaleRatio, 4);
            Assert.Equal(1f, c.ScaleRatio, 4);
            Assert.False(b.CanKill);
            Assert.False(b.CanMove);

            // Renewed for a new level, it can die again.
            b.Renew(true);
            a.Kill(b);
            Assert.Equal([b, b], deaths);
        }
        finally
        {
            // Static events outlive the test, so handlers left on them would keep running, and
            // keep this world reachable, during later tests.
            Character.OnDie -= OnDie;
            Character.OnKill -= OnKill;
        }
    }

    [Fact]
    public void ADeadFigureLeavesAFallenCopyThatGoesWhenItIsRenewed()
    {
        using var f = new ArenaFixture();
        Character a = f.Figure(Vector3.Zero);
        Character b = f.Figure(new Vector3(0, 0, 2));
        a.Kill(b);
        DiePoser poser = Assert.Single(DiePoser.All(f.World));
        Assert.Same(b, poser.Victim);
        Assert.Equal(b.Transform.Position, poser.Transform.Position);
        // Forty frames are two thirds of a second, long enough for the fall to finish.
        f.Step(40);
        // Toppled onto its back.
        Assert.InRange(Vector3.Dot(poser.Transform.Up, Vector3.UnitY), -0.2f, 0.2f);
        b.Renew(true);
        // The count is taken one frame after the renewal.
        f.Step();
        Assert.Empty(DiePoser.All(f.World));
    }

    [Fact]
    public void AFallenCopyThatGoesIsReusedForTheNextDeathWithTheNewBody()
    {
        using var f = new ArenaFixture();
        Character a = f.Figure(Vector3.Zero);
        Character b = f.Figure(new Vector3(0, 0, 2));
        Character c = f.Figure(new Vector3(3, 0, 0));
        // Parts under the body, as the shipped rig has them: b has two, c one.
        Part(b, "ArmL");
        Part(b, "ArmR");
        MeshRenderer head = Part(c, "Head");
        a.Kill(b);
        DiePoser first = Assert.Single(DiePoser.All(f.World));
        f.Step(40);
        // Collected with inactive parts included, so the later comparison covers the spare parts
        // that the copy keeps switched off.
        var built = new List<MeshRenderer>();
        first.GameObject.GetComponentsInChildren(built, includeInactive: true);

        // The level's clean-up puts it away; the next death takes it back, standing where the new victim fell.
        DiePoser.DestroyAll(f.World);
        Assert.Empty(DiePoser.All(f.World));
        // The copy leaves the list of fallen figures but is kept idle and inactive, ready for the
        // next death.
        Assert.Equal(1, DiePoser.IdleCount(f.World));
        Assert.False(first.GameObject.ActiveSelf);
        // Turned a quarter, so the reused copy falls from a different heading than the first time.
        c.Transform.Rotation = Mathf.Euler(0, 90, 0);
        // Taken back, the copy makes nothing, its tip onto its back included.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Nothing but this call may stand between the two readings of the counter, since anything
        // else allocated on this thread would be charged to the death.
        c.Die(a);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        DiePoser second = Assert.Single(DiePoser.All(f.World));
        Assert.Same(first, second);
        Assert.Same(c, second.Victim);
        Assert.True(second.GameObject.ActiveInHierarchy);
        Assert.Equal(c.Transform.Position, second.Transform.Position);
        var reused = new List<MeshRenderer>();
        second.GameObject.GetComponentsInChildren(reused, includeInactive: true);
        Assert.Equal(built, reused);   // the same part objects, none made anew
        f.Step(40);
        // The dot product is the cosine between the copy's up axis and the world's: 1 standing, 0
        // lying flat. A range of 0.2 either way allows about 11 degrees from flat.
        Assert.InRange(Vector3.Dot(second.Transform.Up, Vector3.UnitY), -0.2f, 0.2f);
        // The copy shows the new body's parts.
        var shown = new List<MeshRenderer>();
        // Only active parts are collected here. The copy was built for the two parts of b and c
        // has one, so the part left over must be switched off and the other must show the head
        // mesh.
        second.GameObject.GetComponentsInChildren(shown);
        Assert.Same(head.Mesh, Assert.Single(shown).Mesh);

        // Renewing the victim puts it away again.
        c.Renew(true);
        f.Step();
        Assert.Empty(DiePoser.All(f.World));
        Assert.Equal(1, DiePoser.IdleCount(f.World));
    }

    /// <summary>
    /// Adds a named body part below the figure's living body. The mesh is new for each part, so a
    /// test can recognise it by reference.
    /// </summary>
    private static MeshRenderer Part(Character figure, string name)
    {
        var part = new GameObject(figure.World, name, figure.aliveCharacter!.Transform);
        return part.AddComponent(new MeshRenderer { Mesh = new Mesh(name), Material = new Material(name, Color.White) });
    }

    [Fact]
    public void TheKillerFlashesWhiteBrieflyAndGrowsWithAnOvershoot()
    {
        using var f = new ArenaFixture();
        Character a = f.Figure(Vector3.Zero);
        Character b = f.Figure(new Vector3(0, 0, 2));
        a.Kill(b);
        var white = new List<int>();
        // Follows the largest scale reached, because the overshoot is over by the time the loop
        // ends.
        float peak = 0f;
        for (int i = 0; i < 70; i++)
        {
            f.Step();
            if (a.SkinCharater!.IsEmissive)
                white.Add(i);
            peak = MathF.Max(peak, a.ScaleObject!.Transform.LocalScale.X);
        }
        // White from 0.05 s after the kill for 0.1 s, in one stretch (frames of 1/60 s).
        Assert.True(white.Count is >= 5 and <= 7, $"white in frames {string.Join(",", white)}");
        // Frame i ends at (i + 1) / 60 s, so 0.05 s falls at the end of frame 2, and 0.1 s of
        // white lasts about six frames. The ranges allow a frame or so of rounding on either side.
        Assert.InRange(white[0], 2, 4);
        // Holds only if the frames follow each other without a gap: for frames 2 to 7 the count is
        // 6 and the difference 5.
        Assert.Equal(white.Count - 1, white[^1] - white[0]);
        Assert.False(a.SkinCharater!.IsEmissive);
        Assert.True(peak > 1.5f, $"the growth overshoots, peak {peak}");
        Assert.Equal(1.5f, a.ScaleObject!.Transform.LocalScale.X, 3);

        // The growth tween is made ended with the figure: a figure's first kill takes it back too.
        Character c = f.Figure(new Vector3(4, 0, 0));
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Called directly and not through Kill, so the measurement covers the growth alone,
        // without a victim's death.
        c.ScaleUp(0.5f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        f.Step(70);
        Assert.Equal(1.5f, c.ScaleObject!.Transform.LocalScale.X, 3);
    }

    // Role, player, size, level bonuses, speed resource, speed upgrades → units per second.
    [Theory]
    [InlineData(Role.Sword, false, 1f, 0f, 0, 3.5f)] // 4 - 0.5
    [InlineData(Role.Sword, true, 1f, 0f, 0, 5f)] // 4 + 1
    [InlineData(Role.Sword, true, 2f, 0f, 0, 5.5f)] // twice the size: a tenth faster
    [InlineData(Role.Sword, true, 1f, 2f, 10, 7.5f)] // + picked-up 2 + bought 0.5
    [InlineData(Role.Sword, false, 1f, 2f, 10, 5.5f)] // the AI gets no bought speed
    [InlineData(Role.Sword, false, 1f, -10f, 0, 0f)] // never below zero
    public void SpeedIsRoleBasePlusLevelBonusGrownBySizePlusPickedAndBoughtSpeed(Role role, bool player, float size, float pickedUp, int speedLevels, float expected)
    {
        using var f = new ArenaFixture();
        Character c = f.Figure(Vector3.Zero, role: role, isPlayer: player);
        // Size 2 turns the player's 4 + 1 into 5.5, a factor of 1.1. Picked-up and bought speed
        // are added after that factor.
        c.ScaleRatio = size;
        c.Collector.AddResource(new CollectibleResource(CollectibleType.Speed, pickedUp, -1f, 0));
        // The upgrades are static and shared by the whole process, so the old value is kept and
        // restored even if the assertion fails.
        int before = GameManager.Stats.speed;
        GameManager.Stats.speed = speedLevels;
        try
        {
            // With ten levels bought, the player gets 5 + 2 + 0.5 = 7.5 and the AI only 3.5 + 2 =
            // 5.5. A pick-up of -10 would give -6.5 and is held at 0.
            Assert.Equal(expected, c.Speed, 4);
        }
        finally
        {
            GameManager.Stats.speed = before;
        }
    }

    [Fact]
    public void OverSpeedShowsFromEightExtraSpeedUnlessInvisible()
    {
        using var f = new ArenaFixture();
        Character c = f.Figure(Vector3.Zero);
        c.overSpeedFX = new Outgrow.Engine.Objects.GameObject(f.World, "fx", c.Transform);
        (float speed, float invisible, bool shown)[] cases = [(7.9f, 0f, false), (8f, 0f, true), (9f, 1f, false), (0f, 0f, false)];
        // The cases run on one figure in this order: the effect comes on at 8, so the invisible
        // case that follows has to switch it off again.
        foreach (var (speed, invisible, shown) in cases)
        {
            // Resources add up, so the speed and invisibility of the case before must be cleared.
            c.Collector.Reset();
            c.Collector.AddResource(new CollectibleResource(CollectibleType.Speed, speed, -1f, 0));
            if (invisible > 0f)
                c.Collector.AddResource(new CollectibleResource(CollectibleType.Invisible, invisible, -1f, 0));
            // Reading Speed is what updates the effect, so the value is thrown away but the read
            // must stay.
            _ = c.Speed;
            Assert.Equal(shown, c.overSpeedFX.ActiveSelf);
        }
    }

    [Fact]
    public void AFrozenFigureStaysFrozenUntilItDiesOrIsRenewed()
    {
        using var f = new ArenaFixture();
        Character c = f.Figure(Vector3.Zero);
        c.objIce = new Outgrow.Engine.Objects.GameObject(f.World, "ice", c.Transform);
        c.StartFreezee(5f);
        // Ten seconds, twice the value passed to StartFreezee, and the figure is still frozen:
        // passing time does not thaw it.
        f.Step(600);
        Assert.False(c.CanMove);
        Assert.True(c.objIce.ActiveSelf);
        c.Renew(true);
        Assert.True(c.CanMove);
        Assert.False(c.objIce.ActiveSelf);
    }

    [Fact]
    public void AnIcedFigureNeitherLandsTheBlowItHadStartedNorStartsAnother()
    {
        using var f = new ArenaFixture();
        Character c = f.Figure(Vector3.Zero);
        // Straight ahead of c, which faces +Z, so a blow that did land would have a target.
        Character victim = f.Figure(new Vector3(0f, 0f, 2f));
        c.Attack();
        Assert.True(c.IsAttacking);

        c.StartFreezee(5f);
        Assert.True(c.IsFrozen);
        Assert.False(c.IsAttacking);
        f.Step(120); // past the stand-in hit moment of the blow it had begun
        // A new attack on ice must be refused as well; the frames after it give a wrongly started
        // blow time to land.
        c.Attack();
        f.Step(120);
        Assert.False(c.IsAttacking);
        Assert.True(victim.IsAlive);

        // Renewed for the next level it strikes again.
        c.Renew(true);
        // Set again after Renew, as ArenaFixture.Figure does, so that the figure is ready to
        // strike.
        c.CanKill = true;
        Assert.False(c.IsFrozen);
        c.Attack();
        Assert.True(c.IsAttacking);
    }

    [Fact]
    public void AttackSoundsPlayOnTheFiguresOwnSourceAndAreNotCutBeforeTheirMinimumTime()
    {
        using var f = new ArenaFixture();
        AudioSystem.Install(f.World, new SilentAudioDevice());
        var data = new GameObject(f.World, "PlayerData", null).AddComponent(new PlayerDataManager(new MemorySettingsStore()));
        SoundManager sound = GameSounds.BuildManager(data);
        // A static service that figures reach without a reference from the fixture, hence the
        // Reset in the finally block.
        FlowServices.Sound = sound;
        try
        {
            Character a = f.Figure(Vector3.Zero, role: Role.Gunner);
            Character b = f.Figure(new Vector3(5, 0, 0), role: Role.Gunner);
            float minTime = a.DataRole!.audioMinTime;
            // With a minimum of zero the first sound could be cut at once, and the checks below
            // would prove nothing.
            Assert.True(minTime > 0f);
            f.World.Step(ArenaFixture.Frame);

            a.Attack();
            // The clip is looked up by the role's numeric value, so AudioAttacks must be in the
            // order of the Role enum.
            Assert.Same(sound.soundData.AudioAttacks[(int)Role.Gunner], a.SoundSource.Clip);
            Assert.True(a.SoundSource.IsPlaying);
            // Figure b has the same role and therefore the same clip, so its silence shows that
            // the sources are separate.
            Assert.False(b.SoundSource.IsPlaying);
            Assert.NotSame(a.SoundSource, sound.fxSound);

            // A second attack while the first sound is young lets it run on; once past the minimum it restarts.
            a.EndAttack();
            // The attack is ended first so that another can begin, and one frame passes so that
            // the sound is running but still young.
            f.World.Step(ArenaFixture.Frame);
            float young = a.SoundSource.Time;
            a.Attack();
            Assert.True(a.SoundSource.Time >= young, "the running sound restarted too early");
            a.EndAttack();
            // Steps until the playback time has passed the minimum. The clip must run longer than
            // that, or the loop would not end.
            while (a.SoundSource.Time <= minTime)
                f.World.Step(ArenaFixture.Frame);
            a.Attack();
            // The loop left the time above the minimum, so a smaller value now can only come from
            // a restart.
            Assert.True(a.SoundSource.Time < minTime, "the sound did not restart after its minimum time");
        }
        finally
        {
            FlowServices.Reset();
        }
    }
}
