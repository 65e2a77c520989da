namespace Brickshot.Desktop.Rendering.Baking;

/// <summary>
/// Finds room for rectangles on square pages, shelf by shelf: a rectangle goes on the first
/// shelf tall enough with room left at its end, else a new shelf starts under the last one,
/// else a new page. Nothing is ever given back but by <see cref="Clear"/>.
/// </summary>
public sealed class ShelfPacker
{
    private readonly List<List<Shelf>> pages = new();
    private readonly int maxPages;

    private sealed class Shelf(int y, int height)
    {
        public int Y { get; } = y;
        public int Height { get; } = height;
        public int Used { get; set; }
    }

    /// <param name="pageSize">Width and height of a page in pixels.</param>
    /// <param name="maxPages">Pages there may be at most.</param>
    public ShelfPacker(int pageSize, int maxPages)
    {
        PageSize = pageSize;
        this.maxPages = maxPages;
    }

    public int PageSize { get; }

    /// <summary>The pages in use.</summary>
    public int PageCount => pages.Count;

    /// <summary>A place for a <paramref name="width"/> x <paramref name="height"/> rectangle,
    /// top-left corner and page; none when it is larger than a page or every page is full.</summary>
    public (int Page, int X, int Y)? Place(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > PageSize || height > PageSize) return null;
        for (int p = 0; p < pages.Count; p++)
            if (PlaceOn(p, width, height) is { } spot) return spot;
        if (pages.Count == maxPages) return null;
        pages.Add(new List<Shelf>());
        return PlaceOn(pages.Count - 1, width, height);
    }

    private (int Page, int X, int Y)? PlaceOn(int page, int width, int height)
    {
        var shelves = pages[page];
        // A shelf much taller than the rectangle would waste its height: such a rectangle starts
        // a shelf of its own, while there is room for one.
        int top = shelves.Count == 0 ? 0 : shelves[^1].Y + shelves[^1].Height;
        bool roomBelow = top + height <= PageSize;
        foreach (var shelf in shelves)
            if (height <= shelf.Height && (height * 2 > shelf.Height || !roomBelow) && shelf.Used + width <= PageSize)
                return Take(page, shelf, width);
        if (!roomBelow) return null;
        var added = new Shelf(top, height);
        shelves.Add(added);
        return Take(page, added, width);
    }

    private static (int Page, int X, int Y) Take(int page, Shelf shelf, int width)
    {
        int x = shelf.Used;
        shelf.Used += width;
        return (page, x, shelf.Y);
    }

    /// <summary>Empties every page.</summary>
    public void Clear() => pages.Clear();
}
