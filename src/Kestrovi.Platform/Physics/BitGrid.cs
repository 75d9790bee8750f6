using System.Numerics;

namespace Kestrovi.Platform;

/// <summary>
/// A broad phase over the horizontal plane: a grid of cells, each holding a bit per item whose box covers it. A query
/// ORs the bits of the cells a box covers, so the candidates come out once each and in ascending order of index: a
/// loop over them meets the items in the same order as a loop over every item, which keeps the simulation's results
/// bit for bit what they were without the grid. Items are boxes in x and z; height is left to the exact tests.
/// </summary>
internal sealed class BitGrid
{
    const int MAX_CELLS_PER_AXIS = 64;

    double minX, minZ, invCell;
    int nx, nz;
    int words;
    ulong[] cells = Array.Empty<ulong>();
    ulong[] result = Array.Empty<ulong>();

    /// <summary>The words of the last query's result, one bit per item.</summary>
    public ReadOnlySpan<ulong> Result => result.AsSpan(0, words);

    /// <summary>Empties the grid and lays it over [x0, x1] × [z0, z1] with cells of about <paramref name="cellSize"/>
    /// (fewer where the area is large), for items 0 to <paramref name="count"/> − 1. Boxes beyond the area fall into its
    /// edge cells, so nothing is ever missed, only found less sharply.</summary>
    public void Reset(double x0, double x1, double z0, double z1, double cellSize, int count)
    {
        if (!(x1 >= x0) || !double.IsFinite(x0) || !double.IsFinite(x1)) { x0 = 0; x1 = 0; }
        if (!(z1 >= z0) || !double.IsFinite(z0) || !double.IsFinite(z1)) { z0 = 0; z1 = 0; }
        double span = Math.Max(x1 - x0, z1 - z0);
        double cell = Math.Max(cellSize, span / MAX_CELLS_PER_AXIS);
        minX = x0;
        minZ = z0;
        invCell = 1.0 / cell;
        nx = Math.Clamp((int)Math.Ceiling((x1 - x0) * invCell), 1, MAX_CELLS_PER_AXIS);
        nz = Math.Clamp((int)Math.Ceiling((z1 - z0) * invCell), 1, MAX_CELLS_PER_AXIS);
        words = Math.Max(1, (count + 63) >> 6);
        int need = nx * nz * words;
        if (cells.Length < need) cells = new ulong[Math.Max(need, cells.Length * 2)];
        else Array.Clear(cells, 0, need);
        if (result.Length < words) result = new ulong[words * 2];
    }

    int CellX(double x)
    {
        double c = (x - minX) * invCell;
        // a NaN reaches no cell by comparison; send it to the first so the item is still somewhere
        return c >= nx - 1 ? nx - 1 : c > 0 ? (int)c : 0;
    }

    int CellZ(double z)
    {
        double c = (z - minZ) * invCell;
        return c >= nz - 1 ? nz - 1 : c > 0 ? (int)c : 0;
    }

    /// <summary>Sets or clears item <paramref name="index"/>'s bit in every cell its box covers.</summary>
    public void Mark(int index, double lx, double hx, double lz, double hz, bool on)
    {
        int x0 = CellX(lx), x1 = CellX(hx), z0 = CellZ(lz), z1 = CellZ(hz);
        // a NaN bound or an upside-down box: everywhere, so it is never missed
        if (!(lx <= hx) || !(lz <= hz)) { x0 = 0; x1 = nx - 1; z0 = 0; z1 = nz - 1; }
        int w = index >> 6;
        ulong bit = 1UL << (index & 63);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                ref ulong cell = ref cells[(z * nx + x) * words + w];
                cell = on ? cell | bit : cell & ~bit;
            }
    }

    /// <summary>Fills <see cref="Result"/> with every item whose cells meet the box's cells.</summary>
    public void Query(double lx, double hx, double lz, double hz)
    {
        int x0 = CellX(lx), x1 = CellX(hx), z0 = CellZ(lz), z1 = CellZ(hz);
        if (!(lx <= hx) || !(lz <= hz)) { x0 = 0; x1 = nx - 1; z0 = 0; z1 = nz - 1; }
        var r = result.AsSpan(0, words);
        r.Clear();
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int at = (z * nx + x) * words;
                for (int w = 0; w < words; w++) r[w] |= cells[at + w];
            }
    }

    /// <summary>The next item at or after <paramref name="from"/> in the last query's result, or −1.</summary>
    public int Next(int from)
    {
        int w = from >> 6;
        if (w >= words) return -1;
        ulong bits = result[w] & (~0UL << (from & 63));
        while (true)
        {
            if (bits != 0) return (w << 6) + BitOperations.TrailingZeroCount(bits);
            if (++w >= words) return -1;
            bits = result[w];
        }
    }
}
