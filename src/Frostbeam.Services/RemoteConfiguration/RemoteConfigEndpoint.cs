namespace Frostbeam.Services.RemoteConfiguration;

/// <summary>GET of the remote configuration. The "seed" query only defeats caches on the way; any value is accepted.</summary>
public static class RemoteConfigEndpoint
{
    public const string Path = "/mirabelthorn/remote/1_0_0/android/remoteconfig.json";

    internal static void Map(WebApplication app, string document)
    {
        app.MapGet(Path, (HttpContext http) =>
        {
            http.Response.Headers.CacheControl = "no-store";
            return Results.Text(document, "application/json", System.Text.Encoding.UTF8);
        });
    }
}
