/*
 * Compares grid cells by value; the operators and the object overload all go through the typed
 * Equals, so they cannot disagree.
 */
namespace Empire.Buildings;

/// <summary>A cell of the empire grid, as the server sends it in "x" and "y".</summary>
public struct GridPosition : IEquatable<GridPosition>
{
    public int xPos;
    public int yPos;

    public GridPosition(int p_xPos, int p_yPos)
    {
        xPos = p_xPos;
        yPos = p_yPos;
    }

    public readonly bool Equals(GridPosition other) => xPos == other.xPos && yPos == other.yPos;
    public override readonly bool Equals(object? obj) => obj is GridPosition other && Equals(other);
    /// <summary>
    /// Uses the same fields as Equals, so equal cells hash alike; the seed changes per process, so
    /// never store the result.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(xPos, yPos);
    public static bool operator ==(GridPosition a, GridPosition b) => a.Equals(b);
    public static bool operator !=(GridPosition a, GridPosition b) => !a.Equals(b);
    public override readonly string ToString() => $"({xPos}, {yPos})";
}
