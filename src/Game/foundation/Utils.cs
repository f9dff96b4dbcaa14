using Engine;

namespace Game.GlobalComponent;

/// <summary>Small transform services shared by the game's systems.</summary>
public static class Utils
{
    /// <summary>
    /// Copies the local pose and scale of <paramref name="source"/> onto <paramref name="target"/>, then
    /// recurses into each child of source paired with target's child at the same index when the names
    /// match, else with target's direct child of that name; children without a match are skipped. Restores a
    /// pooled object's moved parts from its template.
    /// </summary>
    public static void CopyTransforms(Transform source, Transform target)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        target.LocalPosition = source.LocalPosition;
        target.LocalRotation = source.LocalRotation;
        target.LocalScale = source.LocalScale;
        for (int i = 0; i < source.ChildCount; i++)
        {
            var child = source.GetChild(i);
            var match = MatchingChild(target, i, child.Name);
            if (match != null) CopyTransforms(child, match);
        }
    }

    private static Transform? MatchingChild(Transform target, int index, string name)
    {
        if (index < target.ChildCount && target.GetChild(index).Name == name) return target.GetChild(index);
        for (int i = 0; i < target.ChildCount; i++)
            if (target.GetChild(i).Name == name) return target.GetChild(i);
        return null;
    }
}
