/*
 * Provides an integer grid coordinate with arithmetic, quarter turns and a cell-style name.
 * Equality, hashing and ordering all go through one packed integer, so they agree with each other
 * as long as that packing changes in one place.
 */
using System.Text;
using Newtonsoft.Json;

namespace Vesk.Utils;

/// <summary>A grid coordinate: column x and row y. Board spaces use it as their id.</summary>
public struct Coord : IEquatable<Coord>, IComparable<Coord>
{
    public const int LIMIT = 8096;

    /// <summary>
    /// A default Coord is (0, 0), a real cell, so this marker has to be assigned explicitly.
    /// </summary>
    public static readonly Coord UNINITIALISED = new(LIMIT, LIMIT);

    public int x;
    public int y;

    public Coord(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public enum Rotation
    {
        R0 = 0,
        R90 = 1,
        R180 = 2,
        R270 = 3,
        NUM = 4,
    }

    /// <summary>
    /// The derived properties are kept out of the JSON, which leaves x and y as the stored data.
    /// </summary>
    [JsonIgnore]
    public readonly int col => x;

    [JsonIgnore]
    public readonly int row => y;

    [JsonIgnore]
    public readonly int MagnitudeSquared => (x * x) + (y * y);

    public readonly int this[int index] => index switch
    {
        0 => x,
        1 => y,
        _ => throw new IndexOutOfRangeException("Coord index " + index.ToString(System.Globalization.CultureInfo.InvariantCulture)),
    };

    /// <summary>
    /// Row goes in the high 16 bits and column in the low 16, each shifted by LIMIT so that values
    /// down to -8096 stay non-negative. Sorting therefore runs row by row, then by column: (5, 0)
    /// comes before (0, 1). The column keeps to its own half only from -8096 to 57439.
    /// </summary>
    readonly int Packed => ((y + LIMIT) << 16) | (x + LIMIT);

    public static Coord operator +(Coord a, Coord b) => new(a.x + b.x, a.y + b.y);

    public static Coord operator -(Coord a, Coord b) => new(a.x - b.x, a.y - b.y);

    public static Coord operator -(Coord a) => new(-a.x, -a.y);

    public static Coord operator *(Coord a, int k) => new(a.x * k, a.y * k);

    /// <summary>
    /// The casts drop the fraction towards zero: (-3, 3) / 2 gives (-1, 1).
    /// </summary>
    public static Coord operator /(Coord a, float k) => new((int)(a.x / k), (int)(a.y / k));

    /// <summary>
    /// R90 takes (1, 0) to (0, 1) and (0, 1) to (-1, 0). R0 and values outside the three listed
    /// turns return the input unchanged.
    /// </summary>
    public static Coord operator *(Coord a, Rotation r) => r switch
    {
        Rotation.R90 => new(-a.y, a.x),
        Rotation.R180 => new(-a.x, -a.y),
        Rotation.R270 => new(a.y, -a.x),
        _ => a,
    };

    public static Coord operator *(Rotation r, Coord a) => a * r;

    public static bool operator ==(Coord a, Coord b) => a.Packed == b.Packed;

    public static bool operator !=(Coord a, Coord b) => a.Packed != b.Packed;

    public readonly bool Equals(Coord other) => Packed == other.Packed;

    public override readonly bool Equals(object? obj) => obj is Coord other && Equals(other);

    public override readonly int GetHashCode() => Packed;

    public readonly int CompareTo(Coord other) => Packed.CompareTo(other.Packed);

    /// <summary>Spreadsheet-style cell name: (0, 0) is A1, (27, 4) is AB5.</summary>
    public override readonly string ToString()
    {
        StringBuilder letters = new();
        int n = x;
        if (n < 0)
        {
            return "(" + x.ToString(System.Globalization.CultureInfo.InvariantCulture) + "," + y.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
        }

        do
        {
            letters.Insert(0, (char)('A' + (n % 26)));
            // The extra -1 is needed because the letters have no zero digit: 27 gives B, then 27 /
            // 26 - 1 = 0 gives A, hence AB; 25 gives Z and ends at -1.
            n = (n / 26) - 1;
        }
        while (n >= 0);
        return letters + (y + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
