namespace TaviGame;

/// <summary>A pair of integers, e.g. a grid cell; <see cref="Null"/> stands for no value.</summary>
public readonly struct int2 : IEquatable<int2>
{
    public readonly int x;
    public readonly int y;

    public int2(int x, int y) { this.x = x; this.y = y; }

    public static readonly int2 right = new(1, 0);
    public static readonly int2 up = new(0, 1);
    public static readonly int2 left = new(-1, 0);
    public static readonly int2 down = new(0, -1);
    public static readonly int2 Null = new(int.MinValue, int.MinValue);

    public bool Equals(int2 other) => x == other.x && y == other.y;
    public override bool Equals(object? obj) => obj is int2 o && Equals(o);
    public override int GetHashCode() => unchecked(x + y);
    public static bool operator ==(int2 a, int2 b) => a.Equals(b);
    public static bool operator !=(int2 a, int2 b) => !a.Equals(b);
    // invariant digits: some cultures write the minus sign as U+2212
    public override string ToString() =>
        "(" + x.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", " + y.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
}

public enum Axis { X = 0, Y = 1, Z = 2 }
