using System.Runtime.CompilerServices;
using Kestrovi.Platform;

namespace Kestrovi.Tests;

static class PlayerFolderGuard
{
    // Before any test runs: no engine of this process, and no game it starts, may use the player's own data folder.
    [ModuleInitializer]
    internal static void Install() => Environment.SetEnvironmentVariable(DataPaths.GUARD_ENV_VAR, "1");
}
