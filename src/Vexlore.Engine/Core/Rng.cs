namespace Vexlore.Engine;

/// <summary>The game's seeded random numbers; one stream so a seed repeats a run.</summary>
public static class Rng
{
    private static System.Random _r = new(12345);
    public static int seed { get; private set; } = 12345;

    public static void InitState(int s) { seed = s; _r = new System.Random(s); }

    // 2^24 steps: every float in [0, 1] that the draw can give, both ends included
    private const int Steps = 1 << 24;

    /// <summary>Float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + value * (max - min);

    /// <summary>Integer in [min, max) (max exclusive); min when max &lt;= min.</summary>
    public static int Range(int min, int max) => max <= min ? min : _r.Next(min, max);

    /// <summary>Float in [0, 1], both ends included.</summary>
    public static float value => _r.Next(0, Steps + 1) / (float)Steps;

    public static Vector2 insideUnitCircle
    {
        get
        {
            float a = value * MathF.PI * 2f, r = MathF.Sqrt(value);
            return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }
}
