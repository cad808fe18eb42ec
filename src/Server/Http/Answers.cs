using System.Buffers;
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Empire.Server.Http;

/// <summary>An answer that writes itself as JSON, without a document tree (the frequent reads).</summary>
internal interface IWrittenAnswer
{
    void WriteTo(Utf8JsonWriter json);
}

/// <summary>What a handler answers: a JSON tree, or an answer that writes itself.</summary>
internal readonly struct Answer
{
    private Answer(JsonNode? node, IWrittenAnswer? written)
    {
        Node = node;
        Written = written;
    }

    public JsonNode? Node { get; }
    public IWrittenAnswer? Written { get; }

    public static implicit operator Answer(JsonNode node) => new(node, null);
    public static Answer Of(IWrittenAnswer written) => new(null, written);

    public void WriteTo(Utf8JsonWriter json)
    {
        if (Written is not null) Written.WriteTo(json);
        else if (Node is not null) Node.WriteTo(json);
        else json.WriteNullValue();
    }
}

/// <summary>
/// Writes answers into pooled buffers and from there to the response, with its length: no document is serialized
/// into a new array per request.
/// </summary>
internal static class AnswerWriter
{
    /// <summary>A buffer that grew beyond this for a large answer is dropped rather than pooled.</summary>
    private const int PooledCapacity = 64 * 1024;

    private sealed class Lease
    {
        public readonly ArrayBufferWriter<byte> Buffer = new(1024);
        public readonly Utf8JsonWriter Json;

        public Lease() => Json = new Utf8JsonWriter(Buffer, new JsonWriterOptions { SkipValidation = true });
    }

    private static readonly ConcurrentQueue<Lease> s_pool = new();

    public static async Task WriteAsync(HttpContext http, Answer answer, int status)
    {
        if (!s_pool.TryDequeue(out var lease)) lease = new Lease();
        lease.Buffer.ResetWrittenCount();
        lease.Json.Reset(lease.Buffer);
        answer.WriteTo(lease.Json);
        lease.Json.Flush();
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.ContentLength = lease.Buffer.WrittenCount;
        try
        {
            await http.Response.Body.WriteAsync(lease.Buffer.WrittenMemory, http.RequestAborted);
        }
        finally
        {
            if (lease.Buffer.Capacity <= PooledCapacity) s_pool.Enqueue(lease);
        }
    }
}
