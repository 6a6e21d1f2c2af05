/*
 * Hands out x, y positions row by row and never moves or frees a placed rectangle. TryPack picks
 * the shelf with the least spare height or opens a new one below the last, and all state is in the
 * shelf list and _top.
 */
namespace HouseCrew.Desktop.Rendering;

/// <summary>Packs rectangles into one page in rows ("shelves"): simple, fast and good enough for sprite art.</summary>
public sealed class ShelfPacker
{
    readonly int _width, _height;
    /// <summary>
    /// A shelf's height is set by the piece that opens it; used is the x where its next piece goes.
    /// </summary>
    readonly List<(int y, int height, int used)> _shelves = new();
    /// <summary>
    /// Sum of the shelf heights, so also the y of the next shelf; it stays within _height.
    /// </summary>
    int _top;

    public ShelfPacker(int width, int height) { _width = width; _height = height; }

    public int Width => _width;
    public int Height => _height;

    public bool TryPack(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w > _width || h > _height) return false;
        int best = -1, bestWaste = int.MaxValue;
        for (int i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            if (h > s.height || s.used + w > _width) continue;
            int waste = s.height - h;
            // Strictly less, so on a tie the earlier shelf wins.
            if (waste < bestWaste) { best = i; bestWaste = waste; }
        }
        // a shelf much taller than the piece wastes its height; open a new one while there is room
        if (best >= 0 && bestWaste > h && _top + h <= _height) best = -1;
        // A piece 10 high leaves 22 on a shelf of 32, more than its own height, and gets a new
        // shelf; on one of 20 it leaves 10 and stays.
        if (best < 0)
        {
            if (_top + h > _height) return TryAnyShelf(w, h, out x, out y);
            _shelves.Add((_top, h, 0));
            best = _shelves.Count - 1;
            _top += h;
        }
        var shelf = _shelves[best];
        x = shelf.used;
        y = shelf.y;
        // The tuple read above is a copy, so the new fill must be written back.
        _shelves[best] = (shelf.y, shelf.height, shelf.used + w);
        return true;
    }

    bool TryAnyShelf(int w, int h, out int x, out int y)
    {
        for (int i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            if (h > s.height || s.used + w > _width) continue;
            x = s.used;
            y = s.y;
            _shelves[i] = (s.y, s.height, s.used + w);
            return true;
        }
        x = y = 0;
        return false;
    }
}
