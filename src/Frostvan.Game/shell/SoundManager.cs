using Frostvan.Platform;

namespace Frostvan.Shell;

/// <summary>
/// The one way the game plays sound: named operations that know each sound, whether it repeats, and the
/// player's sound and music switches ("SoundIsOn", "MusicIsOn").
/// </summary>
public sealed class SoundManager : Behaviour
{
    public static readonly string[] Effects =
    [
        "arrow", "beep", "water_spray", "melody1", "melody2", "melody3", "melody4", "wipes", "motor", "fridge",
        "fridge_icecream_grab", "cash_register_box_open", "cash_register_box_close", "cash_register_coins",
        "cash_register_button", "cash_register_print_check", "money_put", "eat1", "eat2", "eat3", "fy_bottle_on",
        "fy_bottle_off", "machine_handle", "machine", "box1", "box2", "scoop_grab", "scoop_put",
    ];

    private static readonly string[] Repeating = ["beep", "fridge", "water_spray", "motor", "melody1", "melody2", "melody3", "melody4"];

    public bool _soundIsOn = true;
    private bool _silenced;
    public bool _musicIsOn = true;
    public int _cockpitMelody;

    protected internal override void Start()
    {
        var store = Engine.Settings;
        if (!store.HasKey("SoundIsOn"))
        {
            store.SetInt("SoundIsOn", 1);
        }
        _soundIsOn = store.GetInt("SoundIsOn") == 1;
        if (!store.HasKey("MusicIsOn"))
        {
            store.SetInt("MusicIsOn", 1);
        }
        _musicIsOn = store.GetInt("MusicIsOn") == 1;
        foreach (var name in Effects)
        {
            Engine.Sound.Preload(name);
        }
    }

    private void Once(string name)
    {
        if (_soundIsOn)
        {
            Engine.Sound.PlayEffect(name);
        }
    }

    public void PlayArrow() => Once("arrow");
    public void PlayWipes() => Once("wipes");
    public void PlayFridgeIceCreamGrab() => Once("fridge_icecream_grab");
    public void PlayMoneyPut() => Once("money_put");
    public void PlayCashRegisterButton() => Once("cash_register_button");
    public void PlayCashRegisterPrintCheck() => Once("cash_register_print_check");
    public void PlayCashRegisterCoins() => Once("cash_register_coins");
    public void PlayCashRegisterBoxOpen() => Once("cash_register_box_open");
    public void PlayCashRegisterBoxClose() => Once("cash_register_box_close");
    public void PlayMachineHandle() => Once("machine_handle");
    public void PlayMachine() => Once("machine");
    public void PlayFyBottleOn() => Once("fy_bottle_on");
    public void PlayFyBottleOff() => Once("fy_bottle_off");
    public void PlayBox1() => Once("box1");
    public void PlayBox2() => Once("box2");
    public void PlayScoopGrab() => Once("scoop_grab");
    public void PlayScoopPut() => Once("scoop_put");

    public void PlayEat()
    {
        if (_soundIsOn)
        {
            Engine.Sound.PlayEffect("eat" + (Engine.Random.Range(0, 3) + 1));
        }
    }

    // Repeating sounds: a start begins a repetition only with sound on; a stop ends every repetition of
    // that sound and unloads it, which cuts off the copy still sounding.
    public void PlayBeep() => StartRepeat("CouroutineBeep", "beep", 0.37f);
    public void StopBeep() => StopRepeat("CouroutineBeep", "beep");
    public void PlayFridge() => StartRepeat("CouroutineFridge", "fridge", 1.31f);
    public void StopFridge() => StopRepeat("CouroutineFridge", "fridge");
    public void PlayWater() => StartRepeat("CouroutineWater", "water_spray", 0.4f);
    public void StopWater() => StopRepeat("CouroutineWater", "water_spray");
    public void PlayMotor() => StartRepeat("CouroutineMotor", "motor", 3.7f);
    public void StopMotor() => StopRepeat("CouroutineMotor", "motor");

    public void StopWipes() => Engine.Sound.Unload("wipes");

    private void StartRepeat(string routine, string sound, float period)
    {
        if (_soundIsOn)
        {
            StartCoroutine(routine, Repeat(sound, period));
        }
    }

    private void StopRepeat(string routine, string sound)
    {
        StopCoroutine(routine);
        Engine.Sound.Unload(sound);
    }

    private IEnumerator<float> Repeat(string sound, float period)
    {
        if (!_soundIsOn)
        {
            yield break;
        }
        while (true)
        {
            // Sound switched off in the grown-ups' corner meanwhile: the repetition keeps its time, silent.
            if (_silenced)
            {
                yield return MathF.Min(period, 1f);
                continue;
            }
            Engine.Sound.PlayEffect(sound);
            yield return period;
        }
    }

    public void PlayMelody()
    {
        if (!_soundIsOn)
        {
            return;
        }
        _cockpitMelody = Engine.Random.Range(0, 4) + 1;
        StartCoroutine("CouroutineMelody", CouroutineMelody());
    }

    public void StopMelody()
    {
        StopCoroutine("CouroutineMelody");
        Engine.Sound.Unload("melody" + _cockpitMelody);
    }

    private IEnumerator<float> CouroutineMelody()
    {
        if (!_soundIsOn)
        {
            yield break;
        }
        while (true)
        {
            if (_silenced)
            {
                yield return 1f;
                continue;
            }
            switch (_cockpitMelody)
            {
                case 1:
                    Engine.Sound.PlayEffect("melody1");
                    yield return 9.6f;
                    break;
                case 2:
                    Engine.Sound.PlayEffect("melody2");
                    yield return 10.7f;
                    break;
                case 3:
                    Engine.Sound.PlayEffect("melody3");
                    yield return 16.7f;
                    break;
                default:
                    Engine.Sound.PlayEffect("melody4");
                    yield return 14f;
                    break;
            }
        }
    }

    public void PlayTheme()
    {
        if (!_musicIsOn)
        {
            return;
        }
        // Playing again always starts the theme from its beginning.
        Engine.Sound.PlayMusic("theme");
    }

    public void StopTheme() => Engine.Sound.StopMusic();

    public void SetSound(bool val)
    {
        _soundIsOn = val;
        _silenced &= !val;
        Engine.Settings.SetInt("SoundIsOn", val ? 1 : 0);
    }

    public void SetMusic(bool val)
    {
        _musicIsOn = val;
        if (val)
        {
            PlayTheme();
        }
        else
        {
            StopTheme();
        }
        Engine.Settings.SetInt("MusicIsOn", val ? 1 : 0);
    }

    /// <summary>
    /// The grown-ups' corner's sound switch, which (unlike the title's) can be used while the van drives: as
    /// <see cref="SetSound"/>, and switched off, what repeats falls silent at once, keeping its time, and
    /// sounds again once sound is switched back on, rather than sounding on to the end of the page.
    /// </summary>
    public void SwitchSoundInCorner(bool on)
    {
        SetSound(on);
        if (!on)
        {
            _silenced = true;
            foreach (var name in Repeating)
            {
                Engine.Sound.Unload(name);
            }
        }
    }

    public bool SoundIsOn() => _soundIsOn;

    public bool MusicIsOn() => _musicIsOn;

    /// <summary>The game's music switch; on before the game has started.</summary>
    internal static bool MusicSwitchIsOn() => FrostvanGame.Existing?._soundManager is not { } sm || sm._musicIsOn;
}
