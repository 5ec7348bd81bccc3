/*
 * Checks the pure calculations of GameDataUtil with hand-picked numbers and no game world: angles
 * from two points, scale by height on the field, and the grouping and picking of drops. The angle
 * methods return their result by writing into the ProjectileData passed in, so each case starts
 * with a new one.
 */
using TaviGame;
using Vexlore.Engine;

namespace TaviGame.Tests;

public class DataGeometryTests
{
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(-1, 0, 180)]
    [InlineData(0, 1, 90)]
    [InlineData(0, -1, 270)]
    [InlineData(1, 1, 45)]
    [InlineData(1, -1, 315)]
    public void DegreeAndRotationMeasureCounterClockwiseFromRight(float dx, float dy, float expected)
    {
        var p = new ProjectileData();
        // The start lies away from the origin, so a calculation that used the target position
        // instead of the difference would fail.
        var start = new Vector3(2, 3, 0);
        GameDataUtil.ChangeDegreeAndRotation(start, new Vector3(start.x + dx, start.y + dy, 0), p);
        Assert.Equal(expected, p.degree, 3);
    }

    [Fact]
    public void DegreeToDirectionIsAUnitVector()
    {
        var d = GameDataUtil.DegreeToDirection(90);
        Assert.Equal(0f, d.x, 5);
        Assert.Equal(1f, d.y, 5);
    }

    [Fact]
    public void PositionToScaleIsOneAtTheLowerBoundAndTheSetScaleAtTheUpper()
    {
        Assert.Equal(1f, GameDataUtil.PositionToScale(-3.5f, -3.5f, -1.5f, 0.82f));
        Assert.Equal(0.82f, GameDataUtil.PositionToScale(-1.5f, -3.5f, -1.5f, 0.82f), 5);
        // not clamped below the lower bound
        Assert.True(GameDataUtil.PositionToScale(-4.5f, -3.5f, -1.5f, 0.82f) > 1f);
    }

    [Fact]
    public void ATargetToTheLeftGivesANegativeDegree()
    {
        var p = new ProjectileData();
        // Unlike ChangeDegreeAndRotation, which gives 180 for a target straight to the left, this
        // method is expected to give a value below zero on that side.
        GameDataUtil.ChangeSpeedAndDegree(new Vector3(0, 0, 0), new Vector3(-5, 0.5f, 0), p, 0.2f);
        Assert.True(p.degree < 0, "degree " + p.degree);
        Assert.True(p.speed > 0 && float.IsFinite(p.speed));
    }

    [Theory]
    [InlineData(0.1f, "G000101")]
    [InlineData(0.35f, "G000102")]
    [InlineData(0.6f, null)]
    public void DropRollsWalkTheSharesInOrder(float roll, string? expected)
    {
        var groups = GameDataUtil.BuildDropGroups(new List<DropPackageData>
        {
            new("G000101\t0\t5\t0.2"), new("G01\t0\t1\t1"), new("G000102\t0\t10\t0.3"), new("H000101\t0\t1\t1"),
        });
        // an id too short to name a group is left out rather than breaking every drop
        Assert.Equal(new[] { "G0001", "H0001" }, groups.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal(2, groups["G0001"].Count);
        // The shares 0.2 and 0.3 are laid end to end: 0.1 falls in the first, 0.35 lies between
        // 0.2 and 0.5 and takes the second, and 0.6 is past the total, so nothing drops.
        Assert.Equal(expected, GameDataUtil.Pick(groups["G0001"], roll)?.id);
    }
}
