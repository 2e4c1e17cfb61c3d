using System.Collections;
using Kivo.Engine.Platform.Http;
using Kivo.Engine.Runtime;

namespace Kivo.App.Net;

/// <summary>
/// How a document request that met a transient fault is tried again: after a wait that doubles with
/// each retry (1 s, 2 s, 4 s) and is spread by a random jitter of a quarter either way, so many
/// clients that lost the service together do not come back in step. The waits run on the engine's
/// frame clock, never on a sleeping thread, so a test that steps frames steps them too.
/// </summary>
public sealed class RetryBackoff
{
    public const float BaseDelaySeconds = 1.0f;
    public const float JitterFraction = 0.25f;

    private readonly Func<double> random;

    /// <param name="random">A source of numbers in [0, 1); by default the shared random generator.</param>
    public RetryBackoff(Func<double>? random = null)
    {
        this.random = random ?? Random.Shared.NextDouble;
    }

    /// <summary>The one the commands use unless they are given another.</summary>
    public static RetryBackoff Default { get; } = new();

    /// <summary>The wait before retry number <paramref name="retry"/> (1 for the first retry).</summary>
    public float DelayBefore(int retry)
    {
        float nominal = BaseDelaySeconds * MathF.Pow(2, Math.Max(0, retry - 1));
        float spread = 1 + JitterFraction * (float)(random() * 2 - 1);
        return nominal * spread;
    }

    /// <summary>Runs <paramref name="action"/> on <paramref name="runtime"/>'s main thread after the wait before retry <paramref name="retry"/>.</summary>
    public void Schedule(EngineRuntime runtime, int retry, Action action)
    {
        runtime.Routines.Start(After(DelayBefore(retry), action));
    }

    private static IEnumerator After(float seconds, Action action)
    {
        yield return Wait.ForSeconds(seconds);
        action();
    }

    /// <summary>
    /// True for a fault that may well pass: no answer at all (refused, reset, timed out), a server
    /// error status, or "too many requests".
    /// </summary>
    public static bool IsTransient(HttpRequest request) =>
        request.Error is not null || !request.HasResponse || IsTransientStatus(request.StatusCode);

    public static bool IsTransientStatus(int statusCode) => statusCode == 429 || HTTPCodes.IsServerError(statusCode);
}
