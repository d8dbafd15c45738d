/*
 * Checks how picked-up power-ups act on a figure: invisibility on body and hat, growth, and
 * stealth. Every test builds an ArenaFixture, adds a CollectibleResource through the character's
 * Collector and reads the figure's materials, scale or flags, moving time on with Step where a
 * duration matters. Sixty steps make one second, so step counts are set a little above the time
 * they have to outlast.
 */
using System.Numerics;
using Outgrow.Engine.Rendering;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Levels.Definitions;
using Outgrow.Game.Objects;
using Outgrow.Game.Objects.Devices;
using Outgrow.Game.Tests.Characters;
using Outgrow.Game.Tests.Core;

namespace Outgrow.Game.Tests.Objects;

[Collection(ProcessWideCollection.Name)]
public class ProcessorTests
{
    /// <summary>
    /// Hands back what Materials returns for the first body renderer, so a test can compare by
    /// reference and not just by content.
    /// </summary>
    private static Material[] Look(Character c) => c.SkinCharater!.bodyRenderers[0].Materials;

    [Fact]
    public void ASecondInvisibilityKeepsTheFigureHiddenUntilItsOwnTimerEnds()
    {
        using var f = new ArenaFixture();
        Character ai = f.Figure(Vector3.Zero);
        // Kept from before the first pickup, because the last check wants this very array back. If
        // the second pickup took the hidden, empty look for the normal one, the figure would never
        // reappear.
        Material[] normal = Look(ai);
        var r = new CollectibleResource(CollectibleType.Invisible, 1f, 2f, 0);
        ai.Collector.AddResource(r);
        Assert.Empty(Look(ai));
        // The second pickup comes at step 60, so the two-second timers end near steps 120 and 180.
        // The look at 125 falls between them, the one at 185 after both.
        f.Step(60);
        ai.Collector.AddResource(r);
        f.Step(65); // the first timer has ended
        Assert.Empty(Look(ai));
        f.Step(60); // the second has too
        Assert.Same(normal, Look(ai));

        Character player = f.Figure(new Vector3(5, 0, 0), isPlayer: true);
        // A player is not emptied like the other figure but shows the outline material alone, and
        // Reset has to take it off without waiting for the timer.
        player.Collector.AddResource(r);
        Assert.Equal([InvisibleResourceProcessor.OutlineMaterial], Look(player));
        player.Collector.Reset();
        Assert.NotEqual([InvisibleResourceProcessor.OutlineMaterial], Look(player));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheWornHatGoesWithTheBodyAndComesBackWithIt(bool isPlayer)
    {
        using var f = new ArenaFixture();
        AppearanceTests.Dress(f.World);
        Character c = f.Figure(Vector3.Zero, isPlayer: isPlayer);
        SkinCharaterController skin = c.SkinCharater!;
        skin.hatMount = new Outgrow.Engine.Objects.GameObject(f.World, "HeadMount", c.Transform).Transform;
        skin.ChangeHat(1);
        MeshRenderer hat = skin.MeshHat!;
        Material[] worn = [new Material("felt", Color.White)];
        // An array made here lets the Same check below tell a true restore from a rebuilt default
        // look.
        hat.Materials = worn;
        RenderPass pass = hat.Pass;

        c.Collector.AddResource(new CollectibleResource(CollectibleType.Invisible, 1f, 1f, 0));
        Assert.Equal(isPlayer ? [InvisibleResourceProcessor.OutlineMaterial] : [], hat.Materials);
        Assert.Equal(Look(c), hat.Materials);
        if (isPlayer)
            Assert.Equal(RenderPass.Transparent, hat.Pass);

        // Seventy steps outlast the one-second timer. The pass must return with the materials, or
        // a player's hat would stay in the transparent pass.
        f.Step(70);
        Assert.Same(worn, hat.Materials);
        Assert.Equal(pass, hat.Pass);
    }

    [Fact]
    public void InvisibilityForEverShowsTheFigureAgainAfterOneFrameWhileItsTotalStays()
    {
        using var f = new ArenaFixture();
        Character ai = f.Figure(Vector3.Zero);
        // With a duration of -1 the look is hidden at the pickup and back within two steps, yet
        // the collected amount of 1 is not taken away.
        ai.Collector.AddResource(new CollectibleResource(CollectibleType.Invisible, 1f, -1f, 0));
        Assert.Empty(Look(ai));
        f.Step(2);
        Assert.NotEmpty(Look(ai));
        Assert.Equal(1f, ai.Collector.GetResource(CollectibleType.Invisible));
    }

    [Fact]
    public void GrowthIsAddedAtOnceWithinTheLevelLimit()
    {
        using var f = new ArenaFixture();
        Character c = f.Figure(Vector3.Zero);
        // From a scale of 1 the first 0.3 gives 1.3; the second would give 1.6, which the limit
        // cuts to 1.5.
        f.Level.maxScaleSize = 1.5f;
        var grow = new CollectibleResource(CollectibleType.ScaleUp, 0.3f, -1f, 1);
        c.Collector.AddResource(grow);
        Assert.Equal(1.3f, c.ScaleRatio, 4);
        c.Collector.AddResource(grow); // the stack is full: the growth still happens
        Assert.Equal(1.5f, c.ScaleRatio, 4);
    }

    [Fact]
    public void StealthHidesAStillHolderWithinItsBudgetAndRefillsInThreeSeconds()
    {
        using var f = new ArenaFixture();
        Character c = f.Figure(Vector3.Zero);
        var stealth = new CollectibleResource(CollectibleType.Stealth, 2f, 30f, 1);
        Assert.True(c.Collector.AddResource(stealth));
        // Only one pickup was made, so Peek gives its processor. The reference is kept because Bar
        // is read again after the power-up has ended.
        var p = (StealthResourseProcessor)c.Collector.GetProcessors(stealth).Peek();
        Assert.True(StealthBox.HasBox(c));
        Assert.NotNull(p.Bar);

        p.EnterStealthMode(c);
        Assert.True(p.IsInStealthMode);
        Assert.False(c.CanKill);
        Assert.False(c.CanDie);
        Assert.True(c.Collector.GetResource(CollectibleType.ReduceDetectRange) >= StealthResourseProcessor.HiddenDetectReduction);

        f.Step(125); // just over the 2 s budget
        Assert.False(p.IsInStealthMode);
        Assert.True(p.IsOnCooldown);
        Assert.True(c.CanKill && c.CanDie);
        p.EnterStealthMode(c);
        Assert.False(p.IsInStealthMode); // an emptied budget must refill first

        f.Step(185); // 3 s refill
        Assert.False(p.IsOnCooldown);
        p.EnterStealthMode(c);
        Assert.True(p.IsInStealthMode);
        p.DisableStealthMode(c);
        Assert.True(c.CanKill && c.CanDie);
        // Leaving stealth by hand must give back the whole detection reduction, or some of it
        // would outlast the hiding.
        Assert.Equal(0f, c.Collector.GetResource(CollectibleType.ReduceDetectRange));

        // The power-up's own time ends it: box and bar go away.
        f.Step(30 * 60);
        Assert.False(StealthBox.HasBox(c));
        Assert.Null(p.Bar);
    }

    [Fact]
    public void AStealthHolderThatDiesLosesItsBoxAndStaysKillable()
    {
        using var f = new ArenaFixture();
        Character c = f.Figure(Vector3.Zero);
        var stealth = new CollectibleResource(CollectibleType.Stealth, 5f, 30f, 1);
        c.Collector.AddResource(stealth);
        // EnterStealthMode was not called, so CanDie has not been switched off by it and Die takes
        // effect at once; the box must go without a further step.
        c.Die();
        Assert.False(StealthBox.HasBox(c));
        Assert.False(c.IsAlive);
    }
}
