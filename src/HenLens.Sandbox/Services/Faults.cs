/*
 * Keeps at most one fault per service name and applies it in middleware that runs ahead of the
 * service's own routes. Set stores a fault; each request then calls Take, which returns the fault
 * in force and uses up one of its counted replies. The middleware either answers by itself or lets
 * the real handler run and delays, cuts or slows its reply. Requests run in parallel over one
 * shared dictionary, so Take changes a count only if nobody else has changed it meanwhile.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http;

namespace HenLens.Sandbox;

/// <summary>
/// Written to JSON by name, so the admin API shows "Trickle" and not a number.
/// </summary>
[JsonConverter(typeof(JsonStringEnumConverter<FaultKind>))]
public enum FaultKind { None, Latency, Error, EmptyBody, Drop, Trickle, GraphQlError }

/// <summary>
/// One injected fault. <see cref="LatencyMs"/> is added before any kind; <see cref="Count"/> replies are affected
/// (negative: until cleared). A <see cref="FaultKind.GraphQlError"/> answers 200 with the indexer's error reply,
/// carrying <see cref="Message"/> and <see cref="Code"/>.
/// </summary>
public sealed record Fault(FaultKind Kind, int LatencyMs = 0, int Status = 502, int Count = -1, int TrickleBytesPerSecond = 2048,
    string Message = Fault.DefaultGraphQlMessage, string Code = Fault.DefaultGraphQlCode)
{
    /// <summary>
    /// Has to be a constant, like the code below, because both serve as default parameter values.
    /// </summary>
    public const string DefaultGraphQlMessage = "database query error";
    public const string DefaultGraphQlCode = "unexpected";

    /// <summary>
    /// Latency(300, 2) holds back the next two replies by 300 ms each; without a count it lasts
    /// until cleared.
    /// </summary>
    public static Fault Latency(int ms, int count = -1) => new(FaultKind.Latency, ms, Count: count);
    public static Fault Error(int status = 502, int count = -1) => new(FaultKind.Error, Status: status, Count: count);
    public static Fault EmptyBody(int count = -1) => new(FaultKind.EmptyBody, Count: count);
    public static Fault Drop(int count = -1) => new(FaultKind.Drop, Count: count);
    public static Fault Trickle(int bytesPerSecond = 2048, int count = -1) => new(FaultKind.Trickle, Count: count, TrickleBytesPerSecond: bytesPerSecond);
    public static Fault GraphQlError(string message = DefaultGraphQlMessage, string code = DefaultGraphQlCode, int count = -1) =>
        new(FaultKind.GraphQlError, Count: count, Message: message, Code: code);
}

/// <summary>The faults in force, per service name.</summary>
public sealed class FaultRegistry
{
    /// <summary>
    /// The names Set accepts and the targets of "*". Each must equal the name passed to Middleware,
    /// or its fault would never be found.
    /// </summary>
    public static readonly string[] Services = ["indexer", "mirror1", "mirror2", "profiles", "accounts", "avatars", "gateway", "node", "gateway2"];

    readonly ConcurrentDictionary<string, Fault> _faults = new(StringComparer.Ordinal);

    /// <summary>
    /// A live view, not a snapshot: counts fall and entries vanish as requests come in.
    /// </summary>
    public IReadOnlyDictionary<string, Fault> Current => _faults;

    /// <summary>
    /// Replaces any fault already in force, with its remaining count. None is removed rather than
    /// stored, so the middleware never meets that kind.
    /// </summary>
    public void Set(string service, Fault fault)
    {
        var targets = service == "*" ? Services : [service];
        foreach (var s in targets)
        {
            if (!Services.Contains(s)) throw new ArgumentException($"unknown service '{s}' ({string.Join(", ", Services)})");
            if (fault.Kind == FaultKind.None) _faults.TryRemove(s, out _);
            else _faults[s] = fault;
        }
    }

    public void Clear() => _faults.Clear();

    /// <summary>
    /// With Count 2, the first request stores 1 and gets the fault, the second stores 0, removes
    /// the entry and still gets it, and the third finds nothing.
    /// </summary>
    Fault? Take(string service)
    {
        while (_faults.TryGetValue(service, out var f))
        {
            if (f.Count < 0) return f;
            // Removing by key and value leaves the entry alone if a different fault has been set
            // since it was read.
            if (f.Count == 0) { _faults.TryRemove(new KeyValuePair<string, Fault>(service, f)); return null; }
            var next = f with { Count = f.Count - 1 };
            // Fails when another request or Set changed the entry first; the loop then reads it
            // again, so one count is not spent twice.
            if (_faults.TryUpdate(service, next, f))
            {
                if (next.Count == 0) _faults.TryRemove(new KeyValuePair<string, Fault>(service, next));
                return f;
            }
        }
        return null;
    }

    public Func<HttpContext, RequestDelegate, Task> Middleware(string service) => async (ctx, next) =>
    {
        var fault = Take(service);
        if (fault is null) { await next(ctx); return; }
        // The wait ends early, by exception, when the client disconnects.
        if (fault.LatencyMs > 0) await Task.Delay(fault.LatencyMs, ctx.RequestAborted);
        switch (fault.Kind)
        {
            case FaultKind.Latency:
                await next(ctx);
                return;
            case FaultKind.Error:
                ctx.Response.StatusCode = fault.Status;
                ctx.Response.ContentType = "text/html";
                await ctx.Response.WriteAsync($"<html><head><title>{fault.Status}</title></head><body><center><h1>{fault.Status} {ReasonPhrase(fault.Status)}</h1></center></body></html>\n");
                return;
            case FaultKind.EmptyBody:
                ctx.Response.StatusCode = 200;
                // An explicit zero length makes this a complete, valid reply with nothing in it.
                ctx.Response.ContentLength = 0;
                return;
            case FaultKind.GraphQlError:
                // What the indexer's engine answers a query it cannot run: a success status, errors and no data.
                ctx.Response.StatusCode = 200;
                ctx.Response.ContentType = "application/json; charset=utf-8";
                await ctx.Response.WriteAsync(GraphQlErrorBody(fault));
                return;
        }

        // Drop and Trickle need the real reply first
        var original = ctx.Response.Body;
        using var buffer = new MemoryStream();
        // The handler writes into memory, so even a reply it flushes in chunks is held back until
        // complete.
        ctx.Response.Body = buffer;
        await next(ctx);
        ctx.Response.Body = original;
        var bytes = buffer.ToArray();
        // A streamed reply (the node's archive) stays chunked, as the service sends it.
        if (!ctx.Response.Headers.ContainsKey("X-Stream-Output")) ctx.Response.ContentLength = bytes.Length;
        if (fault.Kind == FaultKind.Drop)
        {
            // Sends the first half, 500 of 1001 bytes, and flushes it before the abort. Where
            // Content-Length was set to the full size, the client can tell that the reply was cut
            // short.
            await original.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
            await original.FlushAsync();
            ctx.Abort();
            return;
        }
        const int chunk = 256;
        // At 2048 bytes per second a 256-byte chunk is followed by 0.125 s. A rate of zero or less
        // counts as 1, which avoids a division by zero.
        var delay = TimeSpan.FromSeconds(chunk / (double)Math.Max(1, fault.TrickleBytesPerSecond));
        for (var i = 0; i < bytes.Length; i += chunk)
        {
            await original.WriteAsync(bytes.AsMemory(i, Math.Min(chunk, bytes.Length - i)), ctx.RequestAborted);
            await original.FlushAsync(ctx.RequestAborted);
            // No wait follows the last chunk: 600 bytes go out as 256, 256 and 88 with two waits
            // between them.
            if (i + chunk < bytes.Length) await Task.Delay(delay, ctx.RequestAborted);
        }
    };

    public static string GraphQlErrorBody(Fault fault)
    {
        var error = new JsonObject
        {
            ["message"] = fault.Message,
            ["extensions"] = new JsonObject { ["code"] = fault.Code, ["path"] = "$" },
        };
        return new JsonObject { ["errors"] = new JsonArray(error) }.ToJsonString();
    }

    static string ReasonPhrase(int status) => status switch
    {
        500 => "Internal Server Error", 502 => "Bad Gateway", 503 => "Service Unavailable", 504 => "Gateway Time-out", 429 => "Too Many Requests", 404 => "Not Found",
        _ => "Error",
    };
}
