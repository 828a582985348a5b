/*
 * Returns four fixed SVG documents as raw string literals; the methods take no input, share no
 * state and do not call one another. Within each string later elements paint over earlier ones, so
 * the order of the elements decides what covers what.
 */
namespace Gubbo.Game.Content;

/// <summary>
/// The on-screen controls of the 3D minigames as SVG: the joystick's base and handle, the sniper's crosshair and the
/// round clock's badge. Soft, rounded and outlined like the other stickers.
/// </summary>
public static class ArcadeControlsArt
{
    /// <summary>
    /// Side of the square canvas. The drawings repeat 256 as literals in width, height and viewBox,
    /// so a change here has to be made there too.
    /// </summary>
    public const int Size = 256;

    /// <summary>
    /// The four arrowheads sit between the dashed ring and the rim: their bases are 88 from the
    /// centre and their tips 106, while the ring's radius is 78 and the rim's 118.
    /// </summary>
    public static string JoystickBase() =>
        """
        <svg xmlns="http://www.w3.org/2000/svg" width="256" height="256" viewBox="0 0 256 256">
          <defs><radialGradient id="g" cx="50%" cy="45%" r="55%"><stop offset="0" stop-color="#FFFFFF" stop-opacity="0.55"/><stop offset="1" stop-color="#DCD3FF" stop-opacity="0.35"/></radialGradient></defs>
          <circle cx="128" cy="128" r="118" fill="url(#g)" stroke="#5B4A8B" stroke-opacity="0.55" stroke-width="8"/>
          <circle cx="128" cy="128" r="78" fill="none" stroke="#FFFFFF" stroke-opacity="0.6" stroke-width="5" stroke-dasharray="10 12"/>
          <path d="M128 22 l14 18 h-28 z M128 234 l14 -18 h-28 z M22 128 l18 14 v-28 z M234 128 l-18 14 v-28 z" fill="#FFFFFF" fill-opacity="0.8"/>
        </svg>
        """;

    /// <summary>
    /// The dark disc comes first and 10 units lower, so only a crescent of it shows below the knob
    /// as a shadow.
    /// </summary>
    public static string JoystickHandle() =>
        """
        <svg xmlns="http://www.w3.org/2000/svg" width="256" height="256" viewBox="0 0 256 256">
          <defs><radialGradient id="h" cx="40%" cy="35%" r="65%"><stop offset="0" stop-color="#FFD6F0"/><stop offset="1" stop-color="#B57CF2"/></radialGradient></defs>
          <circle cx="128" cy="138" r="104" fill="#3B2A66" fill-opacity="0.3"/>
          <circle cx="128" cy="128" r="104" fill="url(#h)" stroke="#5B4A8B" stroke-width="10"/>
          <ellipse cx="96" cy="88" rx="34" ry="22" fill="#FFFFFF" fill-opacity="0.7"/>
        </svg>
        """;

    /// <summary>
    /// Ring and ticks are each stroked twice, the wide dark pass first; 16 under 8 and 18 under 10
    /// both leave a 4-unit dark edge on either side.
    /// </summary>
    public static string Crosshair() =>
        """
        <svg xmlns="http://www.w3.org/2000/svg" width="256" height="256" viewBox="0 0 256 256">
          <g fill="none" stroke-linecap="round">
            <circle cx="128" cy="128" r="62" stroke="#3B2A66" stroke-opacity="0.45" stroke-width="16"/>
            <circle cx="128" cy="128" r="62" stroke="#FFFFFF" stroke-width="8"/>
            <path d="M128 30 v40 M128 186 v40 M30 128 h40 M186 128 h40" stroke="#3B2A66" stroke-opacity="0.45" stroke-width="18"/>
            <path d="M128 30 v40 M128 186 v40 M30 128 h40 M186 128 h40" stroke="#FF5E7E" stroke-width="10"/>
          </g>
          <circle cx="128" cy="128" r="9" fill="#FF5E7E" stroke="#FFFFFF" stroke-width="4"/>
        </svg>
        """;

    /// <summary>
    /// The hands are fixed, and the hub is drawn last to cover their joint at 128,130.
    /// </summary>
    public static string Clock() =>
        """
        <svg xmlns="http://www.w3.org/2000/svg" width="256" height="256" viewBox="0 0 256 256">
          <circle cx="128" cy="140" r="96" fill="#3B2A66" fill-opacity="0.3"/>
          <circle cx="128" cy="130" r="96" fill="#FFFDF8" stroke="#5B4A8B" stroke-width="12"/>
          <rect x="108" y="14" width="40" height="26" rx="10" fill="#FF8FB8" stroke="#5B4A8B" stroke-width="8"/>
          <path d="M128 130 V74 M128 130 L166 150" stroke="#5B4A8B" stroke-width="14" stroke-linecap="round" fill="none"/>
          <circle cx="128" cy="130" r="12" fill="#FF8FB8"/>
        </svg>
        """;
}
