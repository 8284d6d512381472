using Ninefold.Data;
using Ninefold.Host;

namespace Ninefold.Menus;

/// <summary>
/// A panel's list shown one page of rows at a time, as the level chooser shows its levels:
/// Prev and Next (PageUp, PageDown) turn round at the ends, and a label says "page / pages".
/// </summary>
public abstract class PagedRows : Component
{
    /// <summary>The rows of the list, top first; each shows one entry or is hidden.</summary>
    public GameObject[] rows = [];

    /// <summary>Shows "page / pages" between the page buttons.</summary>
    public Label pageLabel = null!;

    protected int page;

    /// <summary>How many entries the list holds.</summary>
    protected abstract int Count { get; }

    /// <summary>Shows the entries of the page on the rows.</summary>
    protected abstract void DrawPage();

    protected int PageCount => Math.Max(1, (Count + rows.Length - 1) / rows.Length);

    /// <summary>The entry on row <paramref name="row"/> of the page shown, or none past the end of the list.</summary>
    protected int? EntryAt(int row) => page * rows.Length + row is var at && at < Count ? at : null;

    protected override void OnKey(in KeyPress press)
    {
        if (press.repeat) return;
        if (press.key == Key.PageUp) PrevPage();
        else if (press.key == Key.PageDown) NextPage();
    }

    /// <summary>The page before; from the first, the last.</summary>
    public void PrevPage() => TurnTo(page == 0 ? PageCount - 1 : page - 1);

    /// <summary>The page after; from the last, the first.</summary>
    public void NextPage() => TurnTo(page + 1 >= PageCount ? 0 : page + 1);

    protected void TurnTo(int to)
    {
        page = to;
        DrawPage();
    }

    /// <summary>Each row shown with its entry, or hidden past the end; then the page label.</summary>
    protected void DrawRows(Action<int, int> show)
    {
        for (var i = 0; i < rows.Length; i++)
        {
            var at = EntryAt(i);
            rows[i].SetActive(at is not null);
            if (at is { } entry) show(i, entry);
        }
        pageLabel.text = NumberText.Of(page + 1) + " / " + NumberText.Of(PageCount);
    }
}
