namespace HenLens.Server;

/// <summary>
/// The Content-Security-Policy of each answer. A work is code by a stranger: it may load its own files and
/// public https:, wss:, data: and blob: resources (works fetch public APIs and gateways), and nothing on
/// plain http, so nothing on this machine or the local network but its own origin; only the app's page may
/// frame it. The app's page runs its own inline script and frames works of this server only.
/// </summary>
public static class ContentPolicies
{
    public static string ForWork(int port) =>
        "default-src 'self' https: wss: data: blob: 'unsafe-inline' 'unsafe-eval' 'wasm-unsafe-eval'; "
        + "form-action 'self' https:; base-uri 'self'; frame-ancestors " + ServedOrigin.App.Url(port);

    public static string ForApp(int port) =>
        "default-src 'none'; script-src 'unsafe-inline'; style-src 'unsafe-inline'; "
        + "frame-src http://*.localhost:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture)
        + "; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    public static string For(ServedOrigin origin, int port) => origin.IsApp ? ForApp(port) : ForWork(port);
}
