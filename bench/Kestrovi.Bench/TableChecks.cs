using System.Numerics;
using Kestrovi.Platform;

namespace Kestrovi.Bench;

/// <summary>What the soaks watch on the table after every frame.</summary>
static class TableChecks
{
    /// <summary>Every ball on the table, the cue ball included, with its position.</summary>
    public static IEnumerable<(GameObject, Vector3)> Bodies(MainScript ms)
    {
        foreach (var b in ms.balls)
            if (b?.gObj != null && b.gObj.ActiveInHierarchy) yield return (b.gObj, b.trans.Position);
        var cue = ms.currentCueBallTrans;
        if (cue != null && cue.GameObject.ActiveInHierarchy) yield return (cue.GameObject, cue.Position);
    }

    /// <summary>Past the cushions or below the bed anywhere but over a pocket's opening: the ball has left the table.</summary>
    public static bool OffTable(Vector3 p)
    {
        var flat = new Vector2(p.X, p.Z);
        for (int k = 0; k < TableGeometry.Pockets.Length; k++)
            if (Vector2.Distance(flat, TableGeometry.Pockets[k]) <= TableGeometry.PocketRadius(k) + 0.6f) return false;
        bool pastCushions = MathF.Abs(p.X) > TableGeometry.RAIL_INNER_X || MathF.Abs(p.Z) > TableGeometry.RAIL_INNER_Z;
        bool belowBed = p.Y < TableGeometry.BED_Y - 0.1f;
        return pastCushions || belowBed;
    }
}
