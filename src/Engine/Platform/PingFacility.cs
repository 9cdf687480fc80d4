using System.Net.NetworkInformation;

namespace Engine.Platform;

/// <summary>
/// One ping on its way. Polled from the main thread: <see cref="IsDone"/> turns true when an
/// answer has come, and <see cref="Time"/> is the round trip in milliseconds (−1 until then).
/// A ping that fails or times out never reports done, so its poller's own time-out decides.
/// </summary>
public class PingOperation
{
    private volatile bool _done;
    private volatile int _time = -1;

    public PingOperation(string host) => Host = host;

    public string Host { get; }

    public bool IsDone => _done;

    public int Time => _time;

    /// <summary>Records the answer; safe from any thread.</summary>
    public void Answer(int milliseconds)
    {
        _time = Math.Max(0, milliseconds);
        _done = true;
    }
}

/// <summary>Starts pings. The platform's ICMP ping by default; tests put a stand-in in its place.</summary>
public interface IPingFacility
{
    PingOperation Start(string host);
}

/// <summary>The platform's own ICMP echo. The answer arrives on a pool thread and is only stored there.</summary>
public sealed class IcmpPingFacility(int timeoutMilliseconds = 2000) : IPingFacility
{
    public PingOperation Start(string host)
    {
        var op = new PingOperation(host);
        _ = Run(op, host, timeoutMilliseconds);
        return op;
    }

    private static async Task Run(PingOperation op, string host, int timeout)
    {
        try
        {
            using var ping = new Ping();
            var reply = await ping.SendPingAsync(host, timeout).ConfigureAwait(false);
            if (reply.Status == IPStatus.Success) op.Answer((int)Math.Min(int.MaxValue, reply.RoundtripTime));
        }
        catch (Exception e) when (e is PingException or InvalidOperationException or ArgumentException or System.Net.Sockets.SocketException or NotSupportedException)
        {
            // No answer: the poller times out, which is how an unreachable host must look.
        }
    }
}

/// <summary>Answers every ping with a set time after a set number of polls; for tests and offline tools.</summary>
public sealed class ScriptedPingFacility : IPingFacility
{
    private readonly List<PingOperation> _started = [];

    /// <summary>The round trip every ping reports; null leaves pings unanswered.</summary>
    public int? AnswerMilliseconds { get; set; }

    public IReadOnlyList<PingOperation> Started => _started;

    public PingOperation Start(string host)
    {
        var op = new PingOperation(host);
        _started.Add(op);
        if (AnswerMilliseconds is { } ms) op.Answer(ms);
        return op;
    }
}
