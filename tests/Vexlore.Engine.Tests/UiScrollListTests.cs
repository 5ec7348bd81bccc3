/*
 * Exercises LoopScrollRect, which holds cells for the rows in view and reuses them as it scrolls.
 * MakeList builds a view 400 wide and 500 high, sets content, cell size and callbacks before
 * totalCount, and runs a frame so that the cells appear. Two records show what was filled:
 * RecordingCell keeps the indices one cell object was given, and _provided keeps the cell and
 * index of each provider call. The tests then move the content or change the count, and compare
 * visible cells, these records and corner positions.
 */
using Vexlore.Engine;

namespace Vexlore.Engine.Tests;

/// <summary>A cell that remembers which entries it showed.</summary>
public sealed class RecordingCell : MonoBehaviour, IScrollCell
{
    /// <summary>
    /// Entries are appended in call order, so the last one is the index the cell stands for now and
    /// earlier ones show its reuse.
    /// </summary>
    public readonly List<int> Shown = new();
    public void ScrollCellIndex(int index) => Shown.Add(index);
}

[Collection("World")]
public sealed class UiScrollListTests : UiTest
{
    /// <summary>
    /// Filled by the provider that MakeList installs. Tests that count fills clear it just before
    /// the action they measure.
    /// </summary>
    private readonly List<(Transform cell, int index)> _provided = new();

    private LoopScrollRect MakeList(int count, int columns = 1)
    {
        var view = UIBuilder.CreateRect("List", Canvas.transform, Vector2.zero, new Vector2(400, 500));
        view.gameObject.AddComponent<Image>();
        view.gameObject.AddComponent<RectMask2D>();
        var content = UIBuilder.CreateRect("Content", view, Vector2.zero, new Vector2(0, 0));
        var list = view.gameObject.AddComponent<LoopScrollRect>();
        list.content = content;
        list.horizontal = false;
        list.inertia = false;
        // Integer division: three columns give cells 133 wide, 399 together, which still fit into
        // the view of 400.
        list.cellSize = new Vector2(400 / columns, 100);
        list.constraintCount = columns;
        list.cellFactory = () =>
        {
            var rt = UIBuilder.CreateRect("Cell", content, Vector2.zero, new Vector2(400 / columns, 100));
            rt.gameObject.AddComponent<Image>();
            rt.gameObject.AddComponent<RecordingCell>();
            return rt.gameObject;
        };
        list.cellProvider = (t, i) => _provided.Add((t, i));
        list.totalCount = count;
        Frames(1);
        return list;
    }

    [Fact]
    public void CreatesOnlyVisibleCellsAndReusesThemWhileScrolling()
    {
        var list = MakeList(100);
        // 500 high view, 100 high cells: five rows in view, one more while a row is partly scrolled
        Assert.Equal(5, list.visibleCellCount);
        Assert.NotNull(list.GetCellTransform(0));
        Assert.Null(list.GetCellTransform(5));
        // Kept so that the same object can be found again later under another index.
        var cell0 = list.GetCellTransform(0)!;

        // Steps of 37 leave rows of 100 cut at many different offsets, which is when a sixth cell
        // is needed.
        for (int step = 0; step < 60; step++)
        {
            list.content!.anchoredPosition = new Vector2(0, step * 37f);
            Frames(1);
            Assert.True(list.createdCellCount <= 6, $"made {list.createdCellCount} cells");
        }
        // The last step puts the content at 59 * 37 = 2183, so row 21 is the first one in view.
        int firstVisible = (int)(59 * 37f / 100);
        Assert.NotNull(list.GetCellTransform(firstVisible));
        Assert.Null(list.GetCellTransform(0));
        // reused cells were told their new index
        Assert.Contains(cell0.GetComponent<RecordingCell>()!.Shown, i => i > 5);
        // The latest fill must belong to a cell that the list still reports under that index.
        var (t, idx) = _provided[^1];
        Assert.Equal(t, list.GetCellTransform(idx));
        // cell position follows the index
        var corners = new Vector3[4];
        ((RectTransform)list.GetCellTransform(firstVisible)!).GetWorldCorners(corners);
        // The view's top edge is at 540 + 250 = 790. Row 21 starts 2100 down a content that has
        // moved up by 2183, so its top lies 83 above that edge, at 873.
        Assert.Equal(540 + 250 - (firstVisible * 100 - 59 * 37f), corners[1].y, 1);
    }

    /// <summary>
    /// Ten entries in three columns need four rows and thirty need ten. The view has room for five
    /// rows, which limits the second case to 15 cells.
    /// </summary>
    [Fact]
    public void GridFillsRowsAndContentSizeFollowsCount()
    {
        var list = MakeList(10, columns: 3);
        Assert.Equal(400, list.content!.rect.height, 1);  // four rows
        Assert.Equal(10, list.visibleCellCount);
        list.totalCount = 30;
        list.RefreshCells();
        Assert.Equal(1000, list.content.rect.height, 1);
        Assert.Equal(15, list.visibleCellCount);
    }

    [Fact]
    public void RefreshAndClearCells()
    {
        var list = MakeList(20);
        _provided.Clear();
        list.RefreshCell(2);
        list.RefreshCell(15);   // not visible: nothing happens
        Assert.Single(_provided);
        Assert.Equal(2, _provided[0].index);
        list.ClearCells();
        Assert.Equal(0, list.totalCount);
        Assert.Equal(0, list.visibleCellCount);
        Assert.Null(list.GetCellTransform(0));
        // ClearCells has set the count to zero, so it must be given again before the refill.
        list.totalCount = 3;
        list.RefillCells();
        Assert.Equal(3, list.visibleCellCount);
        // The cleared cells have to serve again: three new ones on top of the first five would
        // make eight.
        Assert.True(list.createdCellCount <= 6);
    }

    /// <summary>
    /// In the third case 60 entries make a content of 6000, so a view of 500 can start at 5500 at
    /// most. The old offset of 9000 lies beyond that, and entry 55 becomes the first in view.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 5, false, 0, 5)]      // grows: the new cells are filled once, not twice
    [InlineData(100, 90, 3, false, 0, 3)]   // shrinks while scrolled to the end: the view comes back onto the list
    [InlineData(100, 90, 60, false, 55, 5)] // shrinks but is still longer than the view: the view rests at the new end
    [InlineData(100, 50, 10, true, 0, 5)]   // cleared while scrolled, then filled with fewer entries
    public void CountChangesFillEveryVisibleEntryOnceAndKeepTheViewOnTheList(int count, int scrolledTo, int newCount, bool clearFirst, int firstVisible, int visible)
    {
        var list = MakeList(count);
        list.ScrollToCell(scrolledTo);
        Frames(1);
        if (clearFirst) list.ClearCells();
        _provided.Clear();
        list.totalCount = newCount;
        list.RefreshCells();

        Assert.Equal(visible, list.visibleCellCount);
        Assert.NotNull(list.GetCellTransform(firstVisible));
        Assert.NotNull(list.GetCellTransform(firstVisible + visible - 1));
        int shown = 0;
        // Goes through the whole list and not just the expected range, so a cell left standing
        // elsewhere is counted too.
        for (int i = 0; i < newCount; i++)
        {
            var cell = list.GetCellTransform(i);
            if (cell == null) continue;
            shown++;
            Assert.Equal(1, _provided.Count(p => p.index == i && p.cell == cell));
            Assert.Equal(i, cell.GetComponent<RecordingCell>()!.Shown[^1]);
        }
        Assert.Equal(visible, shown);
        // With one fill per shown cell proved above, an equal total rules out fills for entries
        // out of view.
        Assert.Equal(visible, _provided.Count);
        // it stays put on the next frames (no spring-back from past the end)
        var pos = list.content!.anchoredPosition;
        Frames(5);
        Assert.Equal(pos, list.content.anchoredPosition);
        Assert.Equal(visible, list.visibleCellCount);
    }

    [Fact]
    public void HorizontalListRunsLeftToRightAndShrinksBackOntoTheView()
    {
        var view = UIBuilder.CreateRect("Strip", Canvas.transform, Vector2.zero, new Vector2(500, 100));
        view.gameObject.AddComponent<RectMask2D>();
        var content = UIBuilder.CreateRect("Content", view, Vector2.zero, Vector2.zero);
        var list = view.gameObject.AddComponent<LoopScrollRect>();
        list.content = content;
        list.vertical = false;
        list.cellSize = new Vector2(100, 100);
        // No provider is set in this test, so the list has to lay out its cells without one.
        list.cellFactory = () => UIBuilder.CreateRect("Cell", content, Vector2.zero, new Vector2(100, 100)).gameObject;
        list.totalCount = 50;
        Frames(1);
        Assert.Equal(5, list.visibleCellCount);
        list.ScrollToCell(20);
        Frames(1);
        var corners = new Vector3[4];
        ((RectTransform)list.GetCellTransform(20)!).GetWorldCorners(corners);
        // The view is 500 wide around x 960, so its left edge is at 710, where entry 20 must
        // begin.
        Assert.Equal(960 - 250, corners[0].x, 1);

        list.totalCount = 10;
        list.RefreshCells();
        ((RectTransform)list.GetCellTransform(9)!).GetWorldCorners(corners);
        // Ten cells make a strip of 1000, so the offset falls back from 2000 to 500 and the right
        // edge of entry 9 meets the view's at 1210.
        Assert.Equal(960 + 250, corners[2].x, 1);
        Assert.Equal(5, list.visibleCellCount);
    }

    [Fact]
    public void CopyOfAShowingListOwnsItsCells()
    {
        var list = MakeList(100);
        var copyGo = EngineObject.Instantiate(list.gameObject, Canvas.transform);
        var copy = copyGo.GetComponent<LoopScrollRect>()!;
        Frames(1);
        Assert.Equal(5, copy.visibleCellCount);
        for (int i = 0; i < 5; i++)
        {
            var cell = copy.GetCellTransform(i)!;
            // The factory in MakeList closes over the original's content, so a cell under the
            // copy's own content cannot be taken for granted.
            Assert.Same(copy.content, cell.parent);
            Assert.True(cell.gameObject.activeSelf);
        }
        // the copy's content holds only the cells it shows (and pooled ones, hidden)
        int shown = 0;
        // Pooled cells may stay as hidden children, so just the active ones count. Cells copied
        // along with the hierarchy and left active would push the number above five.
        for (int i = 0; i < copy.content!.childCount; i++) if (copy.content.GetChild(i).gameObject.activeSelf) shown++;
        Assert.Equal(5, shown);

        // scrolling the original leaves the copy's cells alone, and the other way round
        list.content!.anchoredPosition = new Vector2(0, 2000);
        Frames(1);
        for (int i = 0; i < 5; i++) Assert.True(copy.GetCellTransform(i)!.gameObject.activeSelf);
        copy.content.anchoredPosition = new Vector2(0, 1000);
        Frames(1);
        Assert.NotNull(copy.GetCellTransform(10));
        Assert.Same(copy.content, copy.GetCellTransform(10)!.parent);
        // An offset of 2000 in rows of 100 brings entry 20 to the top of the original, as 1000
        // brings entry 10 to the top of the copy.
        Assert.NotNull(list.GetCellTransform(20));
        Assert.True(list.GetCellTransform(20)!.gameObject.activeSelf);
        Assert.Same(list.content, list.GetCellTransform(20)!.parent);
    }

    [Fact]
    public void ElasticListSpringsBackAfterOverscroll()
    {
        var list = MakeList(100);
        // A negative y pulls the content down, past the start of the list. MakeList turns inertia
        // off, so the way back is left to the elastic spring.
        list.content!.anchoredPosition = new Vector2(0, -200);
        Frames(60);
        Assert.Equal(0, list.content.anchoredPosition.y, 0);
    }
}
