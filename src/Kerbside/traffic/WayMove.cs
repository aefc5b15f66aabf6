namespace Kerbside.Traffic;

/// <summary>Which way a traffic car travels along its path.</summary>
public enum WayMove
{
    /// <summary>Does not advance along the path.</summary>
    Center = 1,
    /// <summary>In path order, through the nodes' next links.</summary>
    Right = 2,
    /// <summary>Against path order, through the nodes' previous links.</summary>
    Left = 3,
}
