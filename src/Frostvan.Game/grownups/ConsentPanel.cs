/*
 * Shows the note for grown-ups on a card with two buttons and runs the action its caller passed in
 * for whichever is touched. The constructor does the layout in the card's own units around its
 * centre, Y upwards, and scales the whole node to the screen. The buttons are placed before the
 * text is fitted, because the text's lower limit is the agree button's top edge. The panel doesn't
 * close itself: that is left to the actions.
 */
using Frostvan.Platform;

namespace Frostvan.Shell;

/// <summary>The consent panel: the notice, an agree button and a read-more button.</summary>
public sealed class ConsentPanel : Node
{
    private readonly Action _agree;
    private readonly Action _readMore;

    /// <summary>The grown-ups' corner shows the same note again: there the tick only closes it.</summary>
    public ConsentPanel(Action agree, Action readMore)
    {
        _agree = agree;
        _readMore = readMore;
        Name = "panelPP";
        float w = Engine.Screen.Width, h = Engine.Screen.Height;
        Engine.BackgroundColour = Helper.RGBA(51, 153, 255, 255);
        X = w / 2;
        Y = h / 2;
        _card = new Sprite("consent_panel") { Name = nameof(_card) };
        float fit = MathF.Min(1f, MathF.Min((w - 20) / _card.Width, (h - 20) / _card.Height));
        Scale = fit;
        AddChild(_card);
        _text = new Label("UI", PrivacyPolicyScript.NoticeText) { Name = nameof(_text), MaxWidth = (_card.Width - 50) / 0.8f, Y = 24, Scale = 0.78f, Colour = Helper.RGB(59, 42, 74) };
        AddChild(_text);
        _btnAgree = new Sprite("consent_btn_agree") { Name = nameof(_btnAgree) };
        _btnAgree.X = _btnAgree.Width / 2 + 10;
        _btnAgree.Y = -_card.Height / 2 + _btnAgree.Height / 2 + 18;
        AddChild(_btnAgree);
        FitText(_card.Height / 2 - 52, _btnAgree.Y + _btnAgree.Height / 2 + 6);
        _btnReadMore = new Sprite("consent_btn_readmore") { Name = nameof(_btnReadMore), Y = _btnAgree.Y };
        _btnReadMore.X = -_btnReadMore.Width / 2 - 10;
        AddChild(_btnReadMore);
        EnableSingleTouch();
    }

    private readonly Sprite _card;
    private readonly Label _text;
    private readonly Sprite _btnAgree;
    private readonly Sprite _btnReadMore;

    // A longer note is set a little smaller, so it stays between the card's top edge and the buttons.
    private void FitText(float top, float bottom)
    {
        // The wrap width as seen on the card, held constant while the scale drops: at 390, a scale
        // of 0.76 needs a MaxWidth of about 513. The loop gives up near half size, even if the
        // note is still too tall.
        float width = _text.MaxWidth * _text.Scale;
        while (_text.Scale > 0.5f && _text.Height * _text.Scale > top - bottom)
        {
            _text.Scale -= 0.02f;
            _text.MaxWidth = width / _text.Scale;
        }
        _text.Y = (top + bottom) / 2;
    }

    public override bool HandleSingleTouchBegan(Touch touch)
    {
        if (!Visible)
        {
            return false;
        }
        if (_btnAgree.HitTest(touch))
        {
            Helper.Press(_btnAgree, _agree);
        }
        else if (_btnReadMore.HitTest(touch))
        {
            Helper.Press(_btnReadMore, _readMore);
        }
        // A visible panel claims touches that miss both buttons too; a hidden one declines them.
        return true;
    }

}
