namespace Engine;

/// <summary>
/// The 32 area types of the navigation mesh: a name and a travel cost per metre each. Paths avoid dear areas
/// (a cost of 3 makes a metre of it worth three of plain ground). Masks are bit sets of area numbers.
/// Areas 0 to 5 are named by the engine; the game may name the rest with <see cref="Define"/>.
/// </summary>
public static class NavAreas
{
    public const int Walkable = 0;

    /// <summary>Not part of the mesh: sources of this area cut holes instead of adding ground.</summary>
    public const int NotWalkable = 1;

    public const int Jump = 2;
    public const int Road = 3;
    public const int Water = 4;
    public const int Sidewalk = 5;

    public const int Count = 32;

    /// <summary>A mask of every area.</summary>
    public const int AllAreas = -1;

    private static readonly string?[] Names = new string?[Count];
    private static readonly float[] Costs = new float[Count];

    static NavAreas()
    {
        ResetAreas();
        StaticReset.Register(ResetAreas);
    }

    private static void ResetAreas()
    {
        Array.Clear(Names);
        for (int i = 0; i < Count; i++) Costs[i] = 1f;
        Names[Walkable] = "Walkable";
        Names[NotWalkable] = "Not Walkable";
        Names[Jump] = "Jump";
        Names[Road] = "Road";
        Names[Water] = "Water";
        Names[Sidewalk] = "Sidewalk";
        Costs[Jump] = 2f;
        Costs[Water] = 4f;
    }

    /// <summary>The number of a named area, or -1 when no area has that name.</summary>
    public static int GetAreaFromName(string name)
    {
        for (int i = 0; i < Count; i++)
            if (Names[i] == name) return i;
        return -1;
    }

    public static string? GetAreaName(int area) => area is >= 0 and < Count ? Names[area] : null;

    /// <summary>Names an area (and sets its cost), for the game's own kinds of ground.</summary>
    public static void Define(int area, string name, float cost = 1f)
    {
        if (area is < 0 or >= Count) throw new ArgumentOutOfRangeException(nameof(area), "Area numbers are 0..31");
        Names[area] = name;
        SetAreaCost(area, cost);
    }

    /// <summary>Cost per metre of an area for every path query without its own costs.</summary>
    public static float GetAreaCost(int area) => area is >= 0 and < Count ? Costs[area] : 1f;

    /// <summary>Sets an area's cost per metre (at least 0.01; lower values would break the search's estimate).</summary>
    public static void SetAreaCost(int area, float cost)
    {
        if (area is < 0 or >= Count) return;
        Costs[area] = MathF.Max(0.01f, float.IsFinite(cost) ? cost : 1f);
    }

    internal static float[] SharedCosts => Costs;

    /// <summary>The mask bit of an area.</summary>
    public static int Mask(int area) => area is >= 0 and < Count ? 1 << area : 0;
}
