/*
 * Turns text and JSON objects into bytes and sends them with status, type and length. The other
 * helpers all end in BytesAsync, so the rules for HEAD and empty bodies are kept in one place. The
 * endpoints call one helper per request, as their last step, because it sets the headers and may
 * start the response.
 */
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Kivo.PropertyService.Endpoints;

/// <summary>Writes whole bodies with their Content-Length known up front (HEAD gets the headers only).</summary>
internal static class Responses
{
    public const string JSON = "application/json; charset=utf-8";
    public const string TEXT = "text/plain; charset=utf-8";
    public const string HTML = "text/html; charset=utf-8";

    public static Task BytesAsync(HttpContext context, int status, string contentType, ReadOnlyMemory<byte> body)
    {
        HttpResponse response = context.Response;
        response.StatusCode = status;
        response.ContentType = contentType;
        // Set for HEAD too, so it announces the length that a GET would send.
        response.ContentLength = body.Length;
        return HttpMethods.IsHead(context.Request.Method) || body.IsEmpty
            ? Task.CompletedTask
            : response.Body.WriteAsync(body, context.RequestAborted).AsTask();
    }

    /// <summary>
    /// The length is counted after encoding: "é" is one character but two bytes.
    /// </summary>
    public static Task TextAsync(HttpContext context, int status, string contentType, string body) =>
        BytesAsync(context, status, contentType, Encoding.UTF8.GetBytes(body));

    /// <summary>A JSON object of string values, keys in the order given.</summary>
    public static Task JsonObjectAsync(HttpContext context, int status, params (string Key, string Value)[] fields)
    {
        using var buffer = new MemoryStream();
        // The inner scope disposes the writer, which flushes its last bytes into the buffer before
        // ToArray reads it.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach ((string? key, string? value) in fields)
            {
                writer.WriteString(key, value);
            }

            writer.WriteEndObject();
        }

        // ToArray makes a copy, so the write may finish after the buffer is disposed on return.
        return BytesAsync(context, status, JSON, buffer.ToArray());
    }

    /// <summary>An empty answer with a status.</summary>
    public static Task StatusAsync(HttpContext context, int status, string message) => TextAsync(context, status, TEXT, message);
}
