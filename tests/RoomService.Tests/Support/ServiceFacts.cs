using System.Net.Sockets;

namespace RoomService.Tests.Support;

/// <summary>
/// The Redis store the several-silo test clusters through: TAZUN_REDIS (host:port, default
/// 127.0.0.1:6379). With TAZUN_REDIS_REQUIRED=1 (as .ci/run sets it) the test never skips, so a CI
/// run without its store fails instead of passing quietly.
/// </summary>
public static class RedisStore
{
    public static string Endpoint => Environment.GetEnvironmentVariable("TAZUN_REDIS") is { Length: > 0 } e ? e : "127.0.0.1:6379";

    public static bool Required => Environment.GetEnvironmentVariable("TAZUN_REDIS_REQUIRED") == "1";

    /// <summary>Why the store cannot be used, or null when it answers (or must).</summary>
    public static string? Unavailable
    {
        get
        {
            if (Required)
            {
                return null;
            }
            string[] parts = Endpoint.Split(':');
            int port = parts.Length > 1 && int.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out int p) ? p : 6379;
            try
            {
                using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                IAsyncResult pending = socket.BeginConnect(parts[0], port, null, null);
                if (pending.AsyncWaitHandle.WaitOne(TimeSpan.FromMilliseconds(500)) && socket.Connected)
                {
                    socket.EndConnect(pending);
                    return null;
                }
            }
            catch (SocketException)
            {
            }
            return "No Redis answers at " + Endpoint + " (install redis-server or set TAZUN_REDIS; .ci/run starts one)";
        }
    }
}

/// <summary>A test that needs a Redis store: skipped, saying why, when none answers.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (RedisStore.Unavailable is string why)
        {
            Skip = why;
        }
    }
}

/// <summary>A test against a room service started outside the tests: skipped, saying why, without TAZUN_ROOMS_ENDPOINT.</summary>
public sealed class ExternalServiceFactAttribute : FactAttribute
{
    public ExternalServiceFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("TAZUN_ROOMS_ENDPOINT")))
        {
            Skip = "TAZUN_ROOMS_ENDPOINT is not set: no external room service to test (bash .ci/roomservice.sh start prints it)";
        }
    }
}
