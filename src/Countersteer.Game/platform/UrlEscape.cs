using System.Web;

namespace Countersteer.Game.Platform;

/// <summary>URL escaping as the engine does it for form queries: UTF-8 percent-encoding, a blank written as "+".</summary>
public static class UrlEscape
{
    public static string EscapeURL(string text) => HttpUtility.UrlEncode(text ?? "");
}
