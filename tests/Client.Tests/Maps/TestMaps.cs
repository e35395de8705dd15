/*
 * Builds walkability grids for path tests by encoding them with TerrainFile.Write and decoding
 * them in the AStarGrid constructor, so they take the same format as map files. OpenField, Maze
 * and NarrowPassages fill a [row, col] array from a seeded Random and pass it to Grid as a
 * predicate. Equal size and seed repeat the same map as long as the order of the random draws is
 * kept; adding or moving a draw changes the maps after it.
 */
using SceneLib;

namespace Quennbrook.Client.Tests.Maps;

/// <summary>Grids for tests, drawn by a predicate over (row, col).</summary>
internal static class TestMaps
{
    public static byte[] TerrainBytes(int rows, int cols, Func<int, int, bool> walkable, float offsetX = 0, float offsetY = 0,
        Func<int, int, byte>? area = null)
    {
        var walk = new bool[rows * cols];
        var areas = new byte[rows * cols];
        for (int c = 0; c < cols; c++)
            for (int r = 0; r < rows; r++)
            {
                // Rows vary fastest, as the file format demands: with 4 rows, cell (1, 2) goes to
                // index 9.
                walk[c * rows + r] = walkable(r, c);
                areas[c * rows + r] = area?.Invoke(r, c) ?? 0;
            }
        return TerrainFile.Write(rows, cols, offsetX, offsetY, walk, areas).Terrain;
    }

    public static AStarGrid Grid(int rows, int cols, Func<int, int, bool> walkable, float offsetX = 0, float offsetY = 0) =>
        new(TerrainBytes(rows, cols, walkable, offsetX, offsetY), null);

    /// <summary>Open ground with scattered blocks of a few cells.</summary>
    public static AStarGrid OpenField(int size, int seed)
    {
        var rng = new Random(seed);
        var blocked = new bool[size, size];
        // One block per 200 cells, so a side of 100 gives 50 blocks and a side under 15 gives
        // none. Blocks are one to five cells a side, may overlap and are cut off at the border,
        // and nothing ensures that two open cells are connected.
        for (int k = 0; k < size * size / 200; k++)
        {
            int r = rng.Next(size), c = rng.Next(size), w = rng.Next(1, 6), h = rng.Next(1, 6);
            for (int i = r; i < Math.Min(size, r + w); i++)
                for (int j = c; j < Math.Min(size, c + h); j++) blocked[i, j] = true;
        }
        return Grid(size, size, (r, c) => !blocked[r, c]);
    }

    /// <summary>A perfect maze of corridors three cells wide between one-cell walls.</summary>
    public static AStarGrid Maze(int size, int seed)
    {
        const int pitch = 4;
        // Rounds down, so rows and columns beyond the last full pitch stay wall. The size must be
        // at least 4, or there is no first cell to mark.
        int n = size / pitch;
        var open = new bool[size, size];
        var seen = new bool[n, n];
        var rng = new Random(seed);
        var stack = new Stack<(int, int)>();
        stack.Push((0, 0));
        seen[0, 0] = true;
        Carve(open, 0, 0, pitch);
        var dirs = new (int, int)[] { (1, 0), (-1, 0), (0, 1), (0, -1) };
        // Depth-first carving: the walk goes on from the top of the stack to a random unseen
        // neighbour and steps back when there is none. A maze cell is entered once, which leaves
        // exactly one way between two of them.
        while (stack.Count > 0)
        {
            var (x, y) = stack.Peek();
            var next = dirs.Select(d => (x + d.Item1, y + d.Item2))
                .Where(p => p.Item1 >= 0 && p.Item1 < n && p.Item2 >= 0 && p.Item2 < n && !seen[p.Item1, p.Item2]).ToList();
            if (next.Count == 0) { stack.Pop(); continue; }
            var (nx, ny) = next[rng.Next(next.Count)];
            seen[nx, ny] = true;
            Carve(open, nx, ny, pitch);
            // Open the wall between the two maze cells.
            int wr = Math.Min(x, nx) * pitch + (nx != x ? pitch - 1 : 0);
            int wc = Math.Min(y, ny) * pitch + (ny != y ? pitch - 1 : 0);
            // The opening is one cell deep and three wide: from maze cell (0, 0) to (1, 0) it
            // starts at row 3, column 0 and clears columns 0 to 2.
            for (int i = 0; i < (nx != x ? 1 : pitch - 1); i++)
                for (int j = 0; j < (ny != y ? 1 : pitch - 1); j++) open[wr + i, wc + j] = true;
            stack.Push((nx, ny));
        }
        return Grid(size, size, (r, c) => open[r, c]);
    }

    private static void Carve(bool[,] open, int x, int y, int pitch)
    {
        // Leaves the last row and column of the pitch square closed, as the wall to the next cell.
        for (int i = 0; i < pitch - 1; i++)
            for (int j = 0; j < pitch - 1; j++) open[x * pitch + i, y * pitch + j] = true;
    }

    /// <summary>Walls across the map with one- or two-cell gaps, and scattered rectangles.</summary>
    public static AStarGrid NarrowPassages(int size, int seed)
    {
        var rng = new Random(seed);
        var blocked = new bool[size, size];
        // Walls are two columns thick, start at column 40 and follow 48 to 63 columns apart; a
        // size of 48 or less gets none.
        for (int wall = 40; wall < size - 8; wall += 48 + rng.Next(16))
        {
            for (int r = 0; r < size; r++) blocked[r, wall] = blocked[r, wall + 1] = true;
            for (int g = 0; g < 3; g++)
            {
                int at = rng.Next(2, size - 4), width = rng.Next(1, 3);
                for (int i = 0; i < width; i++) blocked[at + i, wall] = blocked[at + i, wall + 1] = false;
            }
        }
        // The rectangles come after the gaps and may close them, so a way across is not
        // guaranteed.
        for (int k = 0; k < 120; k++)
        {
            int r = rng.Next(size), c = rng.Next(size), w = rng.Next(3, 20), h = rng.Next(3, 20);
            for (int i = r; i < Math.Min(size, r + w); i++)
                for (int j = c; j < Math.Min(size, c + h); j++) blocked[i, j] = true;
        }
        return Grid(size, size, (r, c) => !blocked[r, c]);
    }
}
