namespace Frostvan.Platform;

/// <summary>The adverts as the frame sees them; the game registers its own in <see cref="Engine.Adverts"/>.</summary>
public interface IAdverts
{
    /// <summary>Closes the advert on the screen, if there is one; true when the back key was spent on it.</summary>
    bool BackClosesShown();
}

/// <summary>A game without adverts.</summary>
public sealed class NoAdverts : IAdverts
{
    public bool BackClosesShown() => false;
}
