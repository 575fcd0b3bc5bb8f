using System.Globalization;
using Frostvan.Platform;

namespace Frostvan.Shell;

/// <summary>
/// Play time: counted in game frames while the game is on screen and nothing holds it still, so moving the
/// computer's clock changes nothing of it. The wall clock only tells a new day, which starts the count again;
/// a clock moved back is ignored with one log line. The count is kept in the settings, so quitting and
/// starting again the same day goes on where it stood.
/// </summary>
public sealed class PlayClock
{
    public const string UsedKey = "PlayTimeUsedSeconds";
    public const string DayKey = "PlayTimeDay";
    private const int SaveEverySeconds = 15;

    private int _frames;
    private int _limitSeconds;
    private DateOnly _day;
    private bool _clockWentBack;

    /// <summary>The wall clock; a test sets its own.</summary>
    public Func<DateTime> Now { get; set; } = () => DateTime.Now;

    public int UsedSeconds { get; private set; }
    public int LimitMinutes => _limitSeconds / 60;

    /// <summary>True once the chosen play time is used up; never with play time off.</summary>
    public bool IsUp => _limitSeconds > 0 && UsedSeconds >= _limitSeconds;

    /// <summary>Reads the chosen play time and what was played today.</summary>
    public void Start()
    {
        _limitSeconds = GrownUpChoices.PlayTimeMinutes * 60;
        var store = Engine.Settings;
        var today = Today();
        _day = DateOnly.TryParseExact(store.GetString(DayKey), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : today;
        int used = store.GetInt(UsedKey);
        if (store.HasKey(UsedKey) && (store.KindOf(UsedKey) != SettingKind.Int || used is < 0 or > 24 * 3600))
        {
            Engine.Log.Error($"Setting {UsedKey} is out of range; today's play time starts at nothing.");
            used = 0;
        }
        UsedSeconds = used;
        CheckDay(today);
    }

    /// <summary>A grown-up chose another play time: it counts from now.</summary>
    public void LimitChanged()
    {
        _limitSeconds = GrownUpChoices.PlayTimeMinutes * 60;
        Restart();
    }

    /// <summary>A grown-up let the child go on: the play time starts again.</summary>
    public void Restart()
    {
        UsedSeconds = 0;
        _frames = 0;
        Save();
    }

    /// <summary>One frame of play.</summary>
    public void Tick()
    {
        if (++_frames < 60)
        {
            return;
        }
        _frames = 0;
        UsedSeconds++;
        CheckDay(Today());
        if (UsedSeconds % SaveEverySeconds == 0 || IsUp)
        {
            Save();
        }
    }

    private DateOnly Today() => DateOnly.FromDateTime(Now());

    private void CheckDay(DateOnly today)
    {
        if (today > _day)
        {
            if (UsedSeconds > 0)
            {
                Engine.Log.Info("A new day: play time starts again.");
            }
            _day = today;
            _clockWentBack = false;
            UsedSeconds = 0;
            _frames = 0;
            Save();
        }
        else if (today < _day && !_clockWentBack)
        {
            _clockWentBack = true;
            Engine.Log.Error($"The computer's clock went back to {today:yyyy-MM-dd} from {_day:yyyy-MM-dd}; play time counts on.");
        }
    }

    private void Save()
    {
        Engine.Settings.SetInt(UsedKey, UsedSeconds);
        Engine.Settings.SetString(DayKey, _day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
    }
}
