using PuppeteerSharp;

namespace HenLens.Engine.Web;

/// <summary>
/// Sends DevTools commands one after another, in the order they were asked for, off the main thread.
/// A command with a coalescing key replaces a waiting one of the same key (pointer moves, resizes),
/// so a busy page never makes input pile up.
/// </summary>
internal sealed class CommandPump
{
    sealed record Command(string method, object? args, string? coalesce, TaskCompletionSource<bool>? done);

    readonly ICDPSession _session;
    readonly LinkedList<Command> _waiting = new();
    readonly object _gate = new();
    bool _running;
    bool _closed;
    bool _failureLogged;

    public CommandPump(ICDPSession session) => _session = session;

    public void Send(string method, object? args = null, string? coalesce = null) => Enqueue(new Command(method, args, coalesce, null));

    /// <summary>Sends after everything asked before; completes when Chromium answered (false when it failed).</summary>
    public Task<bool> SendAndWait(string method, object? args = null)
    {
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(new Command(method, args, null, done));
        return done.Task;
    }

    void Enqueue(Command c)
    {
        lock (_gate)
        {
            if (_closed)
            {
                c.done?.TrySetResult(false);
                return;
            }
            // Only the latest of a kind matters, and it must not jump ahead of what came between.
            if (c.coalesce != null && _waiting.Last is { } last && last.Value.coalesce == c.coalesce)
            {
                last.Value = c;
                return;
            }
            _waiting.AddLast(c);
            if (_running) return;
            _running = true;
        }
        Worker.Start("web view commands", PumpAsync);
    }

    async Task PumpAsync()
    {
        while (true)
        {
            Command c;
            lock (_gate)
            {
                if (_waiting.Count == 0 || _closed)
                {
                    _running = false;
                    return;
                }
                c = _waiting.First!.Value;
                _waiting.RemoveFirst();
            }
            try
            {
                await _session.SendAsync(c.method, c.args).ConfigureAwait(false);
                c.done?.TrySetResult(true);
            }
            catch (Exception e)
            {
                c.done?.TrySetResult(false);
                if (!_failureLogged)
                {
                    _failureLogged = true;
                    Log.Warning($"Web view: {c.method} failed: {e.Message}");
                }
            }
        }
    }

    /// <summary>Drops what waits and refuses what comes.</summary>
    public void Close()
    {
        List<Command> dropped;
        lock (_gate)
        {
            _closed = true;
            dropped = _waiting.ToList();
            _waiting.Clear();
        }
        foreach (var c in dropped) c.done?.TrySetResult(false);
    }
}
