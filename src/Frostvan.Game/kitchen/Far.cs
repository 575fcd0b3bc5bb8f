using Frostvan.Platform;

namespace Frostvan.Kitchen;

/// <summary>
/// One ball of cotton candy: a fluffy fill with its outline on top, both in the ball's colour. The page's
/// colour indicator, the spinning ball and every ball on a stick are one of these.
/// </summary>
public sealed class Far : Node
{
    public Sprite _body;
    public Sprite _stroke;

    public Far()
    {
        Name = nameof(Far);
        SortChildrenByZ = true;
        _body = new Sprite("05_far_fill") { Name = nameof(_body) };
        AddChild(_body, 1);
        _stroke = new Sprite("05_far_stroke") { Name = nameof(_stroke), Position = _body.Position };
        AddChild(_stroke, 2);
    }

    public void SetCurrentColor(Colour color)
    {
        _body.Colour = color;
        _stroke.Colour = color;
    }

    public Colour GetCurrentColor() => _body.Colour;

    /// <summary>The fill's own size; the ball's scale is not included.</summary>
    public new float Width() => _body.Width;

    public new float Height() => _body.Height;
}
