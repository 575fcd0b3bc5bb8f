/*
 * Tells which TapeEvent field holds data; Back uses neither Touch nor Tilt.
 */
namespace Frostvan.Platform;

public enum TapeEventKind
{
    Touch,
    Back,
    Tilt,
}
