using System.Numerics;
using Drums.App;
using Drums.Platform.Scenes;
using Drums.Platform.UI;

namespace Drums.Custom;

/// <summary>
/// The rows of the saved-setups list that are in view, and only those: the list may hold
/// thousands of setups, and a row is a small tree of objects with text to lay out. Rank r of the
/// list stands where a full list would put it (x 447, y -375 - 82 r in the content area's
/// units) and carries its slot's name, index and text, so what the user sees and presses is the
/// same as with every row built. While the list scrolls, the same row objects move to the ranks
/// that come into view and take their slots' values; the children of the content area stay in
/// rank order.
/// </summary>
/// <remarks>
/// The view is the content area's parent when that has a rectangle layout (the scrolled list's
/// viewport); without one nothing says what is in view, and the first
/// <see cref="RowsWithoutViewport"/> ranks are built.
/// </remarks>
public sealed class SetupRows : Component
{
    public const int RowsWithoutViewport = 100;

    private readonly List<Row> _rows = new();
    private CustomMenu _menu = null!;
    private int[] _slots = [];
    private int _first;

    private readonly record struct Row(SceneObject Object, Label Label, rowButton Button);

    /// <summary>Ranks of the list, each the slot index it shows.</summary>
    public IReadOnlyList<int> Slots => _slots;

    /// <summary>The rank the first built row shows.</summary>
    public int FirstShown => _first;

    /// <summary>The content area's rows as they stand (built rows only).</summary>
    public int BuiltRows => _rows.Count;

    /// <summary>Starts the list afresh with <paramref name="slots"/>, rank by rank. The caller has
    /// destroyed the old rows.</summary>
    internal void Show(CustomMenu menu, int[] slots)
    {
        _menu = menu;
        _slots = slots;
        _rows.Clear();
        var (first, count) = Window();
        _first = first;
        for (var j = 0; j < count; j++)
        {
            var row = Make();
            _rows.Add(row);
            Fill(row, first + j);
        }
    }

    protected override void Update()
    {
        if (_slots.Length == 0)
            return;
        var (first, count) = Window(_rows.Count);
        var grew = _rows.Count < count;
        while (_rows.Count < count)
            _rows.Add(Make());
        if (first == _first && !grew)
            return;
        _first = first;
        for (var j = 0; j < _rows.Count; j++)
            Fill(_rows[j], first + j);
    }

    /// <summary>The first rank in view and how many rows cover the view (at least
    /// <paramref name="built"/>, so no built row is ever left without a rank).</summary>
    private (int First, int Count) Window(int built = 0)
    {
        var n = _slots.Length;
        var content = SceneObject.GetComponent<RectLayout>();
        var viewport = Transform.Parent?.SceneObject.GetComponent<RectLayout>();
        var step = CustomMenu.RowStep * Math.Abs(Transform.LossyScale.Y);
        if (content is null || viewport is null || !(step > 0))
            return (0, Math.Min(n, Math.Max(built, RowsWithoutViewport)));
        content.Sync();
        var view = viewport.WorldRect;
        var capacity = (int)Math.Min(n, Math.Max(built, Math.Ceiling(view.Height / step) + 1));
        var above = (content.WorldRect.Max.Y - view.Max.Y) / step;
        var first = float.IsFinite(above) ? (int)Math.Clamp(Math.Floor(above), 0, n - capacity) : 0;
        return (first, capacity);
    }

    private Row Make()
    {
        var template = _menu.setupRowTemplate;
        var o = Runtime.Instantiate(template, Vector3.Zero, SceneObject);
        var label = o.Find("Button/Text")?.GetComponent<Label>()
            ?? throw new InvalidOperationException($"Row template '{template.Name}' has no label at \"Button/Text\".");
        var button = o.GetComponent<rowButton>()
            ?? throw new InvalidOperationException($"Row template '{template.Name}' has no rowButton on its top object.");
        return new Row(o, label, button);
    }

    private void Fill(Row row, int rank)
    {
        var prefs = Services.Prefs;
        var slot = _slots[rank];
        row.Object.Transform.LocalScale = Vector3.One;
        row.Object.LocalPosition = new Vector3(CustomMenu.RowX, CustomMenu.FirstRowY - (CustomMenu.RowStep * rank), 0);
        row.Label.text = prefs.GetString(PrefKeys.DrumName(slot));
        row.Button.id = slot;
        row.Button.json = prefs.GetString(PrefKeys.DrumSetup(slot));
    }
}
