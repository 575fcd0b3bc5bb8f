using System.Runtime.CompilerServices;

namespace Frostvan.Shell;

/// <summary>The game's way in for grown-ups, reached from the game without the shell naming it.</summary>
public static class GrownUpsOfTheGame
{
    private static readonly ConditionalWeakTable<FrostvanGame, GrownUpsDoor> s_doors = [];

    extension(FrostvanGame game)
    {
        /// <summary>The grown-ups' way in, their corner and the play time.</summary>
        public GrownUpsDoor _grownUps => s_doors.TryGetValue(game, out var door) ? door : throw new InvalidOperationException("the game has no grown-ups' door");

        public void UseGrownUps(GrownUpsDoor door) => s_doors.AddOrUpdate(game, door);
    }
}
