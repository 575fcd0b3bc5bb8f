using Frostvan.Platform;

namespace Frostvan.Shell;

/// <summary>
/// The base of every page. The constructor does what must come before <see cref="Start"/> (background
/// colour, registrations); page switching calls <see cref="Start"/> once the page is on the stage.
/// </summary>
public class FVNPage : Node
{
    public virtual void Start()
    {
    }
}
