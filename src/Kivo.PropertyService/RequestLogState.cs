using Kivo.PropertyService.Faults;
using Microsoft.AspNetCore.Http;

namespace Kivo.PropertyService;

/// <summary>What the request log needs to know about a request beyond the HTTP context.</summary>
internal sealed class RequestLogState
{
    private static readonly object KEY = new();

    public string? Fault { get; set; }

    public FaultResponseStream? Body { get; set; }

    /// <summary>True when the connection was closed without a response.</summary>
    public bool Aborted { get; set; }

    public static RequestLogState Of(HttpContext context)
    {
        if (context.Items.TryGetValue(KEY, out object? existing) && existing is RequestLogState state)
        {
            return state;
        }

        state = new RequestLogState();
        context.Items[KEY] = state;
        return state;
    }
}
