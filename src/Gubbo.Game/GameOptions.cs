namespace Gubbo.Game;

/// <summary>What the command line chose for this run.</summary>
/// <param name="DataDir">The data folder (preferences, log, caches).</param>
/// <param name="Scene">The scene to start in (0 = the house).</param>
/// <param name="Debug">Extra logging and the debug overlays.</param>
/// <param name="Lang">"es" or "en" to force the language; null follows the system.</param>
public sealed record GameOptions(string DataDir, int Scene = 0, bool Debug = false, string? Lang = null);
