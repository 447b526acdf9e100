using Drums.Platform.Scenes;
using Drums.Platform.UI;

namespace Drums.Art;

/// <summary>
/// Keeps a list (the saved kits) readable: each time its rows are rebuilt the list shows from its
/// first row (the rebuild centres the content on its anchor), and a hint stands in for an
/// empty list. Scrolling by the user is left alone.
/// </summary>
public sealed class ListTop : Component
{
    public RectLayout content = null!;

    public RectLayout viewport = null!;

    public SceneObject? emptyHint;

    private Transform? _first;
    private int _count = -1;

    protected override void Update()
    {
        var t = content.Transform;
        var first = t.ChildCount > 0 ? t.GetChild(0) : null;
        if (first == _first && t.ChildCount == _count)
            return;
        _first = first;
        _count = t.ChildCount;
        ShowFirstRow();
        emptyHint?.SetActive(CountLiveRows() == 0);
    }

    /// <summary>Moves the content so its top edge meets the viewport's.</summary>
    public void ShowFirstRow()
    {
        content.Sync();
        var local = content.Transform.LocalPosition;
        var top = local.Y + content.LocalRect.Max.Y;
        var viewTop = viewport.LocalRect.Max.Y;
        content.Transform.LocalPosition = local with { Y = local.Y + viewTop - top };
        content.Sync();
    }

    private int CountLiveRows()
    {
        var n = 0;
        var t = content.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i).SceneObject.IsAlive)
                n++;
        }

        return n;
    }
}
