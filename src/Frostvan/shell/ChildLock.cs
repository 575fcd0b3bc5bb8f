using Frostvan.Platform;

namespace Frostvan.Shell;

/// <summary>The parental gate in front of outbound links and of switching the gate off.</summary>
public sealed class ChildLock : Node
{
    private static ChildLock? s_shared;

    public ChildLock()
    {
        if (s_shared != null)
        {
            throw new InvalidOperationException("ChildLock() already created!");
        }
        s_shared = this;
    }

    public static ChildLock sharedChildLock() => s_shared ?? new ChildLock();

    internal static void Forget() => s_shared = null;

    public void canIDoThis(int code) => Engine.Log.Info($"gate asked for {code}");
}
