using Frostvan.Platform;

namespace Frostvan.Kitchen;

/// <summary>
/// One colour slider on the machine's face: a knob dragged along its groove gives 0 at the left end and 255 at
/// the right. It takes its own touches, before the page beneath it.
/// </summary>
public sealed class CottonColorSlider : Node
{
    public Sprite _slider = null!;
    public Sprite _btn = null!;
    public bool _isMoving;
    public float _sliderMaxX;
    public float _sliderMinX;
    public float _touchDiff;

    public CottonColorSlider()
    {
        Name = nameof(CottonColorSlider);
        EnableSingleTouch();
        OnStart();
    }

    private void OnStart()
    {
        SortChildrenByZ = true;
        _isMoving = false;
        _slider = new Sprite("05_machine_slider") { Name = nameof(_slider), AnchorX = 0f, AnchorY = 0.5f };
        AddChild(_slider, 1);
        _sliderMaxX = _slider.X + _slider.Width;
        _sliderMinX = _slider.X;
        // Every slider starts at its right end: full colour.
        _btn = new Sprite("05_btn_r") { Name = nameof(_btn), X = _sliderMaxX, Y = _slider.Y };
        AddChild(_btn, 2);
    }

    public void SetType(CottonColorSliderType type)
    {
        switch (type)
        {
            case CottonColorSliderType.R: _btn.Element = "05_btn_r"; break;
            case CottonColorSliderType.G: _btn.Element = "05_btn_g"; break;
            case CottonColorSliderType.B: _btn.Element = "05_btn_b"; break;
        }
    }

    /// <summary>The knob's place on the groove, 0 … 255, not rounded.</summary>
    public float GetValue() => (_btn.X - _sliderMinX) / ((_sliderMaxX - _sliderMinX) / 255f);

    public new float Width() => _slider.Width;

    public new float Height() => _slider.Height;

    public override bool HandleSingleTouchBegan(Touch touch)
    {
        if (!_btn.HitTest(touch))
        {
            return false;
        }
        _touchDiff = _btn.X - touch.Position.X;
        _btn.Scale = 1.2f;
        _isMoving = true;
        return true;
    }

    public override void HandleSingleTouchMoved(Touch touch)
    {
        if (!_isMoving)
        {
            return;
        }
        // A move past an end leaves the knob where it was; it does not snap to the end.
        float x = touch.Position.X + _touchDiff;
        if (x >= _sliderMinX && x <= _sliderMaxX)
        {
            _btn.X = x;
        }
    }

    public override void HandleSingleTouchEnded(Touch touch) => Let();

    public override void HandleSingleTouchCancelled(Touch touch) => Let();

    private void Let()
    {
        _btn.Scale = 1f;
        _isMoving = false;
    }
}
