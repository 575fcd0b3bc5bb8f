/*
 * Turns one finger's touches into drags and taps at the counter. A touch that begins is offered to
 * the doors, the fridge, the money bag, the held product and the menu buttons in that order, and
 * what it hits sets a flag or starts an action. Moves read those flags to slide a door, carry the
 * product or carry the loose coin. The end of the touch settles the drag: the product stays on the
 * pad or is removed, and the coin is laid on a free place or vanishes. The product itself lives on
 * the shared stand, which also holds the sale flags read here.
 */
using Frostvan.Platform;
using Frostvan.Shell;

namespace Frostvan.Shop;

/// <summary>The counter's touches: doors, the fridge, the money bag, eating and the menu.</summary>
public sealed partial class PageSeller
{
    public override bool HandleSingleTouchBegan(Touch touch)
    {
        // Doors are tested before the fridge, so a door shields the ice creams behind it.
        if (_doorR.HitTest(touch))
        {
            _f_doorRTouched = true;
            // Keeps the distance from finger to door centre, so the door doesn't jump when
            // grabbed: a door at 500 touched at 480 gives 20, and a finger at 470 then puts it at
            // 490.
            _touchDiff = _doorR.X - touch.Position.X;
            return true;
        }
        _f_doorRTouched = false;
        if (_doorL.HitTest(touch))
        {
            _f_doorLTouched = true;
            _touchDiff = _doorL.X - touch.Position.X;
            return true;
        }
        _f_doorLTouched = false;

        // TakeFromFridge stands last because it replaces the product on the stand; during a
        // payment the test before it keeps the product being paid for.
        if (_fridge.HitTest(touch) && !IceCreamStand.TransactionBlocked() && TakeFromFridge(touch))
        {
            return true;
        }
        if (_moneyBag.IsHitBy(touch))
        {
            _money.Position = touch.Position;
            _money.Visible = true;
            _moneyMoving = true;
            return true;
        }
        var held = _iceCreamStand.GetIceCream();
        // Only a sold product can be eaten. Removing it also clears the sold flag, and the touch
        // goes on to the menu buttons.
        if (held != null && held.IsHitBy(touch) && IceCreamStand.IsProductSold())
        {
            FrostvanGame.Shared()._soundManager.PlayEat();
            _iceCreamStand.RemoveIceCream();
        }
        return MenuButton(_menuBtn1, FVNPageType.Cockpit, touch)
            || MenuButton(_menuBtn3, FVNPageType.FrozenYoghurt, touch)
            || MenuButton(_menuBtn4, FVNPageType.Scoops, touch)
            || MenuButton(_menuBtn5, FVNPageType.Cotton, touch);
    }

    // Every display item is tested so the one drawn on top wins; the item itself stays in the fridge.
    private bool TakeFromFridge(Touch touch)
    {
        bool hit = false;
        var items = _iceCreamInFridge.Children;
        for (int i = 0; i < items.Count; i++)
        {
            var item = (IceCreamObjectSimple)items[i];
            if (item.IsHitBy(touch))
            {
                _myIceCreamType = item._type;
                hit = true;
            }
        }
        if (!hit)
        {
            return false;
        }
        FrostvanGame.Shared()._soundManager.PlayFridgeIceCreamGrab();
        var product = new IceCreamObjectSimple(_myIceCreamType);
        // Place comes before the position is set, since it moves the product to 0, 0. It also
        // drops the previous product and clears the sold and on-stand flags.
        _iceCreamStand.Place(product);
        // The product is a child of the stand, so its position is relative to it: a touch at X 340
        // with the stand at 300 gives 40.
        product.Position = new Point2(touch.Position.X - _iceCreamStand.X, touch.Position.Y - _iceCreamStand.Y);
        _iceCreamIsMoving = true;
        return true;
    }

    /// <summary>
    /// The button shrinks for 0.1 s, the loading picture replaces the counter, and the page is left
    /// after another 0.2 s. The touch counts as handled at once.
    /// </summary>
    private bool MenuButton(Sprite button, FVNPageType page, Touch touch)
    {
        if (!button.HitTest(touch))
        {
            return false;
        }
        Tween.To(button, "scale", 0.8f, 0.1f).OnComplete(() =>
        {
            ShowLoading();
            Tween.To(button, "scale", 1f, 0.2f).OnComplete(() =>
            {
                FrostvanGame.Shared()._soundManager.StopFridge();
                LeavePage(page);
            });
        });
        return true;
    }

    public override void HandleSingleTouchMoved(Touch touch)
    {
        float tx = touch.Position.X;
        if (_f_doorRTouched)
        {
            _f_doorLTouched = false;
            // The right door's lower limit is its Min, but the left door's is its Max, because
            // that door is fully out at the far left. The calls therefore pass the left door's
            // limits in swapped order.
            SlideDoor(_doorR, tx + _touchDiff, _doorRMinX, _doorRMaxX, _doorL, _doorLMaxX, _doorLMinX);
        }
        if (_f_doorLTouched)
        {
            _f_doorRTouched = false;
            SlideDoor(_doorL, tx + _touchDiff, _doorLMaxX, _doorLMinX, _doorR, _doorRMinX, _doorRMaxX);
        }
        var product = _iceCreamStand.GetIceCream();
        if (_iceCreamIsMoving && product != null)
        {
            product.Z = 1000;
            product.Position = new Point2(tx - _iceCreamStand.X, touch.Position.Y - _iceCreamStand.Y);
            product.Rotation -= 1f;
            // Over the pad, PutIceCream overrides the finger's position and snaps the product into
            // place; off the pad only the flag is cleared, so the product follows the finger
            // again.
            if (_iceCreamStand.IsPadHitBy(touch))
            {
                _iceCreamStand.PutIceCream();
            }
            else
            {
                _iceCreamStand.TakeIceCreamFromStand();
            }
        }
        if (_moneyMoving)
        {
            _money.Position = touch.Position;
            _money.Rotation -= 1f;
        }
    }

    // A target past the door's limit leaves both doors where they are: no clamping, so a fast drag can stop
    // a door short. A door that comes too close to the other pushes it along while that one stays in range.
    private void SlideDoor(Sprite door, float target, float low, float high, Sprite other, float otherLow, float otherHigh)
    {
        if (target < low || target > high)
        {
            return;
        }
        float old = door.X;
        door.X = target;
        // With the doors at 100 and 130 and a minimum distance of 26, dragging the right one to
        // 120 leaves 20, so the left one moves by the same -10, to 90.
        if (MathF.Abs(_doorR.X - _doorL.X) < _doorMinDistance)
        {
            float pushed = other.X + (target - old);
            if (pushed >= otherLow && pushed <= otherHigh)
            {
                other.X = pushed;
            }
        }
    }

    public override void HandleSingleTouchEnded(Touch touch)
    {
        ReleaseDoors(touch);
        ReleaseProduct();
        if (_moneyMoving)
        {
            for (int n = 1; n <= 9; n++)
            {
                var place = _moneyPad.PlaceSprite(n);
                // A coin needs a place that is under the finger, shown for this price and still
                // empty; otherwise it just disappears below.
                if (place.HitTest(touch) && place.Visible && !_moneyPad.fMoneyForNumber(n))
                {
                    _moneyPad.PutMoneyInPlace(n, _money.Rotation);
                    FrostvanGame.Shared()._soundManager.PlayMoneyPut();
                }
            }
            _moneyMoving = false;
            _money.Visible = false;
        }
    }

    /// <summary>
    /// A cancelled touch lays no coin, even over a free place, but the product is settled as on a
    /// normal release.
    /// </summary>
    public override void HandleSingleTouchCancelled(Touch touch)
    {
        ReleaseDoors(touch);
        ReleaseProduct();
        if (_moneyMoving)
        {
            _moneyMoving = false;
            _money.Visible = false;
        }
    }

    private void ReleaseDoors(Touch touch)
    {
        if (_doorR.HitTest(touch))
        {
            _f_doorRTouched = false;
        }
        if (_doorL.HitTest(touch))
        {
            _f_doorLTouched = false;
        }
    }

    // A product let go off the pad is thrown away; over the pad it stays on its place.
    private void ReleaseProduct()
    {
        if (!_iceCreamIsMoving)
        {
            return;
        }
        _iceCreamIsMoving = false;
        // Taking a product from the fridge cleared this flag and only a move over the pad sets it,
        // so a mere tap on the fridge leaves nothing on the stand.
        if (!IceCreamStand.IsIceCreamOnStand())
        {
            _iceCreamStand.RemoveIceCream();
        }
    }
}
