using System.Runtime.CompilerServices;
using Quillmere.Game.Flock;

namespace Quillmere.Game.Tests;

// Flocks take their seeds from the clock in the game; here every run plays the same birds, so a test that
// passes once passes every time and a failure can be played again.
internal static class FixedFlockSeed
{
#pragma warning disable CA2255 // the test assembly's own start-up, not a library's
    [ModuleInitializer]
    internal static void Apply() => BirdArea.FixedSeed = 20261229;
#pragma warning restore CA2255
}
