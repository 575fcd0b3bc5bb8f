namespace Frostvan.Platform;

/// <summary>The root of the scene graph. Nodes under it are drawn and get touches and frame updates.</summary>
public sealed class Stage : Node
{
    public Stage()
    {
        Name = "stage";
    }
}
