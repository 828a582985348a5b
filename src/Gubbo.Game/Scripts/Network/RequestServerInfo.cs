using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// One GET of one address, leaving a success flag and the body bytes. Callers create one per download and run
/// <see cref="RequestInfoFromWeb"/> as a step of their own routine.
/// </summary>
public sealed class RequestServerInfo
{
    public bool success;
    /// <summary>The body of the last successful download; a failed one leaves it as it was.</summary>
    public byte[] data = Array.Empty<byte>();
    /// <summary>Why the last download failed, or null.</summary>
    public string? error;
    /// <summary>The size cap and the timeout used when the caller gives none.</summary>
    public WebLimits limits = WebLimits.Text;

    public RequestServerInfo() { }

    public RequestServerInfo(WebLimits limits) => this.limits = limits;

    /// <summary>
    /// Downloads URI. A timeout above 0 is used as given (in seconds); 0 or below keeps this object's own limit, so no
    /// download can hang for ever.
    /// </summary>
    public IEnumerator<Wait> RequestInfoFromWeb(string URI, int timeout)
    {
        success = false;
        error = null;
        var request = WebRequest.Get(URI, timeout > 0 ? limits.WithTimeout(timeout) : limits);
        while (!request.IsDone) yield return Wait.NextFrame;
        if (request.Success)
        {
            data = request.Data;
            success = true;
        }
        else
        {
            error = request.Error;
            World.Current.Log.Warning($"Download of {URI} failed: {request.Error}");
        }
    }
}
