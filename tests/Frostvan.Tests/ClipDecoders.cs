using System.Runtime.CompilerServices;
using Frostvan.Platform;

namespace Frostvan.Tests;

internal static class ClipDecoders
{
    // The engine decodes no clips itself; the headless games of these tests watch the clip as the window does.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void Use() => VideoDevice.ForEveryGame = () => new DecodingVideoDevice();
#pragma warning restore CA2255
}
