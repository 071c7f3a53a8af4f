namespace Marivane.Engine.Ui;

/// <summary>
/// How scripts name a node: one name, or names joined by "/" that must appear in that order
/// along the node's path, the last being the node's own name. "cruisePanel/upgradeMoneyButton"
/// matches "Canvas/UPGRADE_UI/cruisePanel/panel/upgradeMoneyButton".
/// </summary>
public static class TargetPath
{
    /// <summary>Whether <paramref name="path"/> (names joined by "/") is named by <paramref name="target"/>.</summary>
    public static bool Matches(string path, string target)
    {
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(target)) return false;
        ReadOnlySpan<char> p = path, t = target;
        if (t[0] == '/' || t[^1] == '/' || t.Contains("//", StringComparison.Ordinal)) return false;

        // The last names must be equal.
        int tCut = t.LastIndexOf('/');
        int pCut = p.LastIndexOf('/');
        var tLast = t[(tCut + 1)..];
        if (tLast.Length == 0 || !tLast.SequenceEqual(p[(pCut + 1)..])) return false;
        if (tCut < 0) return true;
        if (pCut < 0) return false;

        // The earlier target names appear in order among the path's earlier names.
        var tRest = t[..tCut];
        var pRest = p[..pCut];
        while (tRest.Length > 0)
        {
            int tNext = tRest.IndexOf('/');
            var name = tNext < 0 ? tRest : tRest[..tNext];
            if (name.Length == 0) return false;
            bool found = false;
            while (pRest.Length > 0)
            {
                int pNext = pRest.IndexOf('/');
                var seg = pNext < 0 ? pRest : pRest[..pNext];
                pRest = pNext < 0 ? ReadOnlySpan<char>.Empty : pRest[(pNext + 1)..];
                if (seg.SequenceEqual(name)) { found = true; break; }
            }
            if (!found) return false;
            tRest = tNext < 0 ? ReadOnlySpan<char>.Empty : tRest[(tNext + 1)..];
        }
        return true;
    }
}
