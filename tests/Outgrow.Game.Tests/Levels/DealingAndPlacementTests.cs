/*
 * Checks two uses of chance in a level: dealing roles to the figures and placing them at random.
 * Each test sets the level up through FlowFixture's configure callback, steps to the lobby and
 * repeats with several seeds. The assertions are limits that must hold for whatever a seed draws,
 * not expected draws.
 */
using System.Numerics;
using Outgrow.Game.Characters;
using Outgrow.Game.Core;
using Outgrow.Game.Levels;
using Outgrow.Game.Levels.Definitions;
using Outgrow.Game.Tests.Core;
using Outgrow.Game.Tests.Flow;

namespace Outgrow.Game.Tests.Levels;

[Collection(ProcessWideCollection.Name)]
public class DealingAndPlacementTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void RolesAreDealtWithoutReplacementAndAForcedRoleReachesThePlayer(int seed)
    {
        // Eight figures, a pool of exactly eight: drawn without replacement each role appears at most its amount.
        using var f = new FlowFixture(seed: seed, opponents: 7, configure: level =>
        {
            // The pool holds 3 + 3 + 2 = 8 roles for the player and 7 opponents. Monster is not
            // among them, so the player can have it only by force.
            level.characterProperty = [new CharacterProperty(Role.Sword, 3), new CharacterProperty(Role.Gunner, 3), new CharacterProperty(Role.Captain, 2)];
            level.isForcePlayerRole = true;
            level.playerRole = Role.Monster;
        });
        f.StepUntilState(GameState.LOBBY);
        f.Game.StartCurrentLevel();
        Assert.Equal(GameState.SHOW_ROLE, f.State);

        Character[] dealt = f.Level.characters;
        Assert.Equal(Role.Monster, f.Level.player!.Role);
        // Doll bots are swapped in after dealing and play the hugger; every other figure kept its dealt role.
        var counts = dealt.Where(c => !c.IsPlayer && c is not CharacterDoll).GroupBy(c => c.Role).ToDictionary(g => g.Key, g => g.Count());
        // An upper limit and not an exact count: the forced player and the swapped-in doll bots
        // are left out of the counts, so a role may show up less often than it was dealt.
        Assert.True(counts.GetValueOrDefault(Role.Sword) <= 3, $"swords {counts.GetValueOrDefault(Role.Sword)}");
        Assert.True(counts.GetValueOrDefault(Role.Gunner) <= 3, $"gunners {counts.GetValueOrDefault(Role.Gunner)}");
        Assert.True(counts.GetValueOrDefault(Role.Captain) <= 2, $"captains {counts.GetValueOrDefault(Role.Captain)}");
        Assert.All(dealt.Where(c => c is CharacterDoll), c => Assert.Equal(Role.Hugger, c.Role));
        Assert.All(dealt.Where(c => !c.IsPlayer && c is not CharacterDoll), c => Assert.Contains(c.Role, new[] { Role.Sword, Role.Gunner, Role.Captain }));
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(15)]
    [InlineData(16)]
    public void RandomPlacementKeepsOpponentsOutOfThePlayersSectorBand(int seed)
    {
        // Fourteen opponents and the player make 15 figures, matched by the pool of 15 swords.
        using var f = new FlowFixture(seed: seed, opponents: 14, configure: level =>
        {
            level.isSpawnRandomly = true;
            // The centre is off the origin, so placing figures around (0, 0, 0) instead would
            // break the distance checks below.
            level.mapCenter = new Vector3(2, 0, -3);
            level.mapSize = 48f;
            level.minDistance = 10f;
            level.characterProperty = [new CharacterProperty(Role.Sword, 15)];
        });
        f.StepUntilState(GameState.LOBBY);
        LevelManager level = f.Level;
        Vector3 center = level.mapCenter;
        Vector3 toPlayer = level.player!.Transform.Position - center;
        float r0 = new Vector2(toPlayer.X, toPlayer.Z).Length();
        float a0 = VectorUlti.GetAngleFromVector(toPlayer);
        // Distances from the centre must lie between 10 / 2 = 5 and 48 / 2 = 24, with a little
        // room for rounding.
        Assert.InRange(r0, level.minDistance / 2f - 1e-3f, level.mapSize / 2f + 1e-3f);
        foreach (Character c in level.characters.Where(c => !c.IsPlayer))
        {
            Vector3 d = c.Transform.Position - center;
            float r = new Vector2(d.X, d.Z).Length();
            float a = VectorUlti.GetAngleFromVector(d);
            Assert.InRange(r, level.minDistance / 2f - 1e-3f, level.mapSize / 2f + 1e-3f);
            // Only opponents within 12 of the player's angle are held to the distance rule. With
            // the player at r 20, such an opponent must be at 8 or less, as 32 is beyond the limit
            // of 24; at r 15 neither 3 nor 27 is allowed, so the sector has to stay empty.
            if (a > a0 - 12f && a < a0 + 12f)
                Assert.True(MathF.Abs(r - r0) >= 12f - 1e-3f, $"opponent at r {r:0.00} within 12 of the player's {r0:0.00} in the player's sector");
        }
    }
}
