using HouseCrew.Engine;

namespace HouseCrew.Game;

/// <summary>
/// The store's app-details page of this game. The store address is the build setting <c>storeUrl</c>;
/// the application identifier is the build setting <c>appId</c>, else the platform's own identifier.
/// The identifier is escaped as a query value, and only an absolute http(s) store address is used.
/// Nothing opens without the parental gate.
/// </summary>
public static class StorePage
{
    public const string DetailsPath = "/store/apps/details";

    /// <summary>The page's address, or null (with the reason) when the settings give no usable one.</summary>
    public static string? Url(Runtime runtime, out string? problem)
    {
        problem = null;
        var store = runtime.Setting("storeUrl");
        var id = runtime.Setting("appId");
        if (string.IsNullOrWhiteSpace(id)) id = runtime.Platform.ApplicationIdentifier;
        if (!Uri.TryCreate(store, UriKind.Absolute, out var baseUri) || (baseUri.Scheme != Uri.UriSchemeHttps && baseUri.Scheme != Uri.UriSchemeHttp))
        {
            problem = $"store address '{store}' is not an http(s) address";
            return null;
        }
        if (string.IsNullOrWhiteSpace(id))
        {
            problem = "no application identifier";
            return null;
        }
        var b = new UriBuilder(baseUri) { Path = DetailsPath, Query = "id=" + Uri.EscapeDataString(id), Fragment = "" };
        return b.Uri.AbsoluteUri;
    }

    /// <summary>
    /// Opens the page through the platform (never a shell), once a grown-up has passed the parental
    /// gate; every way out of the game to the store comes here. A bad setting is logged and opens nothing.
    /// </summary>
    public static void Open(Runtime runtime)
    {
        var url = Url(runtime, out var problem);
        if (url == null) { runtime.Log.Error("store page not opened: " + problem); return; }
        ParentalGate.Open(runtime, () => runtime.Platform.OpenUrl(url));
    }
}
