using System.Numerics;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;
using Zendra.Engine.UI;
using Zendra.Engine.UI.Events;

namespace Zendra.Host.UI.Widgets;

/// <summary>
/// A horizontal paging scroll view: one page per child of the content, a view width apart. While
/// the finger drags, the content follows; when the drag ends a page is picked (a swipe of more
/// than a tenth of the width turns one page, or the nearest page), reported to
/// <see cref="pageChange"/>, and the content glides a tenth of the remaining way per frame.
/// </summary>
[ComponentType("PageView")]
public partial class PageView : ScrollRect
{
    public delegate void PageChangeCallBack(int index);

#pragma warning disable CA1051 // the scripts know these as fields
    /// <summary>A slot for the scripts; the view never reads it.</summary>
    public object? objects;

    public PageChangeCallBack? pageChange;

    /// <summary>2: swipe by one page; 1: nearest page; anything else: no snapping.</summary>
    [Persist("kind")]
    public int kind = 2;
#pragma warning restore CA1051

    private Vector2 _startPos;
    private Vector2 _movePos;
    private int _index;

    /// <summary>The selected page (0-based).</summary>
    public int PageIndex => _index;

    /// <summary>What is left of the glide.</summary>
    public float RemainingGlide => _movePos.X;

    public void AddGameObject(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Transform.SetParent(Transform, false);
    }

    public void RemoveAllChild()
    {
        if (Content is null)
        {
            return;
        }

        for (var i = Content.ChildCount - 1; i >= 0; i--)
        {
            World.Destroy(Content.GetChild(i).GameObject);
        }
    }

    public void ReLoadData() => Layout();

    public override void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        base.OnBeginDrag(eventData);
        _startPos = eventData.Position;
    }

    public override void OnDrag(PointerEventData eventData) => base.OnDrag(eventData);

    /// <summary>Snapping only; the scroll view's own end of drag is not run.</summary>
    public override void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var p = eventData.Position;
        var w = Size.X;
        if (kind == 2)
        {
            var dx = p.X - _startPos.X;
            var target = _index;
            if (Math.Abs(dx) > w / 10)
            {
                target = dx > 0 ? _index - 1 : _index + 1;
            }

            setPage(target);
        }
        else if (kind == 1 && Content is { } content)
        {
            var c = content.AnchoredPosition.X;
            Log.Info(content.AnchoredPosition.X + "    " + content.Position.X);
            var best = -1;
            var bestOffset = float.PositiveInfinity;
            for (var i = 0; i < content.ChildCount; i++)
            {
                var f = Math.Abs(PageX(content, i) - ((w * 0.5f) - c));
                if (f < bestOffset)
                {
                    bestOffset = f;
                    best = i;
                }
            }

            if (best >= 0)
            {
                setPage(best);
            }
        }
    }

    /// <summary>Selects a page (clamped to the pages there are) and starts the glide that centres it.</summary>
    public void setPage(int index)
    {
        var n = Content?.ChildCount ?? 0;
        if (n == 0)
        {
            // No page to centre: the selection rests at 0 and nothing moves.
            _index = 0;
            _movePos = Vector2.Zero;
            return;
        }

        if (index < 0)
        {
            index = 0;
        }

        if (index >= n)
        {
            index = n - 1;
        }

        _index = index;
        pageChange?.Invoke(index);
        var content = Content!;
        var c = content.AnchoredPosition.X;
        _movePos = new Vector2(-(PageX(content, index) - ((Size.X * 0.5f) - c)), 0);
    }

    /// <summary>The glide: a tenth of the remaining distance per frame; a rest below 0.05 is dropped.</summary>
    public void Glide()
    {
        if (_movePos.X == 0 || Content is null)
        {
            return;
        }

        var step = _movePos.X / 10;
        var rest = _movePos.X - step;
        _movePos.X = Math.Abs(rest) < 0.05f ? 0 : rest;
        var local = Content.LocalPosition;
        Content.LocalPosition = local with { X = local.X + step };
    }

    protected override void Start() => Layout();

    protected override void Update() => Glide();

    private Vector2 Size => Transform is RectTransform rect ? rect.SizeDelta : Vector2.Zero;

    private static float PageX(RectTransform content, int i) =>
        content.GetChild(i) is RectTransform page ? page.AnchoredPosition.X : content.GetChild(i).LocalPosition.X;

    private void Layout()
    {
        if (Content is not { } content)
        {
            return;
        }

        var w = Size.X;
        var h = Size.Y;
        var half = new Vector2(0, 0.5f);
        content.AnchorMin = half;
        content.AnchorMax = half;
        content.Pivot = half;
        var n = content.ChildCount;
        content.SizeDelta = new Vector2(n * w, h);
        for (var i = 0; i < n; i++)
        {
            var page = content.GetChild(i);
            if (page is RectTransform rect)
            {
                rect.AnchorMin = half;
                rect.AnchorMax = half;
            }

            page.LocalPosition = new Vector3((w * 0.5f) + (w * i), 0, 0);
        }
    }
}
