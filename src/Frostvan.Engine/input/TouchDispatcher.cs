namespace Frostvan.Platform;

/// <summary>
/// Single-touch dispatch: a new touch is offered to the touch-enabled nodes on the stage from the topmost
/// (drawn last) down; the first whose began handler returns true claims it and alone gets its moves, end and
/// cancel. While a touch is held, other new touches are ignored.
/// </summary>
public sealed class TouchDispatcher
{
    private readonly List<Node> _targets = [];
    private Node? _claimer;
    private int _activeId = -1;

    public bool HasActiveTouch => _activeId >= 0;
    public int? ActiveId => _activeId >= 0 ? _activeId : null;
    internal Node? Claimer => _claimer;

    public void Dispatch(Node stage, Node? overlay, Touch touch)
    {
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                if (_activeId >= 0)
                {
                    return;
                }
                _activeId = touch.Id;
                _claimer = null;
                _targets.Clear();
                Collect(stage, _targets);
                if (overlay != null)
                {
                    Collect(overlay, _targets);
                }
                for (int i = _targets.Count - 1; i >= 0; i--)
                {
                    var n = _targets[i];
                    // An earlier handler may have taken a later target off the stage.
                    if (n.IsTouchEnabled && n.IsOnStage && n.HandleSingleTouchBegan(touch))
                    {
                        _claimer = n;
                        break;
                    }
                }
                _targets.Clear();
                break;
            case TouchPhase.Moved:
                if (touch.Id == _activeId && _claimer != null && _claimer.IsOnStage)
                {
                    _claimer.HandleSingleTouchMoved(touch);
                }
                break;
            case TouchPhase.Ended:
            case TouchPhase.Cancelled:
                if (touch.Id != _activeId)
                {
                    return;
                }
                var c = _claimer;
                _claimer = null;
                _activeId = -1;
                if (c != null && c.IsOnStage)
                {
                    if (touch.Phase == TouchPhase.Ended)
                    {
                        c.HandleSingleTouchEnded(touch);
                    }
                    else
                    {
                        c.HandleSingleTouchCancelled(touch);
                    }
                }
                break;
        }
    }

    private static void Collect(Node node, List<Node> into)
    {
        if (node.IsTouchEnabled)
        {
            into.Add(node);
        }
        var children = node.DrawOrder();
        for (int i = 0; i < children.Count; i++)
        {
            Collect(children[i], into);
        }
    }

    internal void Reset()
    {
        _claimer = null;
        _activeId = -1;
    }
}
