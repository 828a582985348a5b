using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Gubbo.Game;

internal static class LocalizationStatics
{
    /// <summary>
    /// Runs when the game assembly loads, before any localisation state is touched, so every world created from then on
    /// starts with the language undecided and no registered texts.
    /// </summary>
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute is only intended to be used in application code or advanced source generator scenarios",
        Justification = "The game assembly is loaded only by its own hosts; the reset must be in place before any world is created after the first use.")]
    internal static void Register() => LocalizationSystem.RegisterStatics();
}
