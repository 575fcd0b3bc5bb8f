using Frostvan.Platform;

namespace Frostvan.Shop;

/// <summary>
/// Anything the child can sell. The counter drags, sells and eats products without knowing their class, so
/// every product answers the same hit test through these two overridable operations.
/// </summary>
public abstract class IceCreamObject : Node
{
    public Sprite _body = null!;
    public IceCreamKind KIND;

    /// <summary>The hit area in the body's own coordinates.</summary>
    public virtual Rect GetTextureRect() => _body.TextureRect;

    /// <summary>The touch in the body's own coordinates, through every parent's move, turn and scale.</summary>
    public virtual Point2 MyGetLocalTouchPosition(Touch touch) => _body.ToLocal(touch);

    /// <summary>True when the touch falls inside the hit area; visibility is the caller's business.</summary>
    public bool IsHitBy(Touch touch) => GetTextureRect().Contains(MyGetLocalTouchPosition(touch));
}
