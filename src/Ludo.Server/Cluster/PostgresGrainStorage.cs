using System.Globalization;
using System.IO.Compression;
using Npgsql;
using Orleans;
using Orleans.Runtime;
using Orleans.Serialization;
using Orleans.Storage;

namespace Ludo.Server.Cluster;

/// <summary>
/// Grain state on PostgreSQL: one row per (state name, grain), the state in Orleans' binary form, an integer etag.
/// A write with a stale etag (the grain was active twice, for a moment, on two nodes) is refused, so an old
/// activation cannot overwrite the newer one's turn. A state of more than <see cref="PackAbove"/> bytes is stored
/// compressed ("packed"): every room writes at every turn, and the one database all nodes share otherwise spent its
/// CPU compressing and moving those rows out of line (its own compression starts at about 2 KB), while the nodes,
/// of which there can be more, had CPU to spare.
/// </summary>
public sealed class PostgresGrainStorage(string connectionString, Serializer serializer) : IGrainStorage
{
    public const int PackAbove = 1024;

    public async Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        await using var connection = await OpenAsync().ConfigureAwait(false);
        await using var read = new NpgsqlCommand("SELECT etag, data, packed FROM ludo_grain_state WHERE state_name = @n AND grain_id = @g;", connection);
        read.Parameters.AddWithValue("n", stateName);
        read.Parameters.AddWithValue("g", grainId.ToString());
        await using var reader = await read.ExecuteReaderAsync().ConfigureAwait(false);
        if (await reader.ReadAsync().ConfigureAwait(false))
        {
            grainState.ETag = reader.GetInt32(0).ToString(CultureInfo.InvariantCulture);
            var data = (byte[])reader[1];
            grainState.State = serializer.Deserialize<T>(reader.GetBoolean(2) ? Unpack(data) : data);
            grainState.RecordExists = true;
            return;
        }
        grainState.ETag = null;
        grainState.State = Activator.CreateInstance<T>();
        grainState.RecordExists = false;
    }

    public async Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        // Taken before the first wait, on the grain's own turn: a grain whose calls interleave (the lobby) may change
        // its state while the write waits for a connection.
        var data = serializer.SerializeToArray(grainState.State);
        var packed = Pack(data);
        await using var connection = await OpenAsync().ConfigureAwait(false);
        NpgsqlCommand write;
        if (grainState.ETag is null)
        {
            write = new NpgsqlCommand(
                "INSERT INTO ludo_grain_state (state_name, grain_id, etag, data, packed) VALUES (@n, @g, 0, @d, @p) ON CONFLICT DO NOTHING RETURNING etag;", connection);
        }
        else
        {
            write = new NpgsqlCommand(
                "UPDATE ludo_grain_state SET data = @d, packed = @p, etag = etag + 1, written_at = now() WHERE state_name = @n AND grain_id = @g AND etag = @t RETURNING etag;",
                connection);
            write.Parameters.AddWithValue("t", int.Parse(grainState.ETag, CultureInfo.InvariantCulture));
        }
        await using (write)
        {
            write.Parameters.AddWithValue("n", stateName);
            write.Parameters.AddWithValue("g", grainId.ToString());
            write.Parameters.AddWithValue("d", packed ?? data);
            write.Parameters.AddWithValue("p", packed is not null);
            if (await write.ExecuteScalarAsync().ConfigureAwait(false) is not int etag)
            {
                throw new InconsistentStateException($"The stored {stateName} of {grainId} changed since it was read.", "unknown", grainState.ETag ?? "none");
            }
            grainState.ETag = etag.ToString(CultureInfo.InvariantCulture);
            grainState.RecordExists = true;
        }
    }

    public async Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        await using var connection = await OpenAsync().ConfigureAwait(false);
        await using var delete = new NpgsqlCommand("DELETE FROM ludo_grain_state WHERE state_name = @n AND grain_id = @g;", connection);
        delete.Parameters.AddWithValue("n", stateName);
        delete.Parameters.AddWithValue("g", grainId.ToString());
        await delete.ExecuteNonQueryAsync().ConfigureAwait(false);
        grainState.ETag = null;
        grainState.RecordExists = false;
        grainState.State = Activator.CreateInstance<T>();
    }

    /// <summary>The state compressed (Brotli's fastest level), or null when it is small or would not shrink.</summary>
    public static byte[]? Pack(byte[] data)
    {
        if (data.Length <= PackAbove)
        {
            return null;
        }
        var buffer = new byte[BrotliEncoder.GetMaxCompressedLength(data.Length)];
        return BrotliEncoder.TryCompress(data, buffer, out var written, quality: 1, window: 22) && written < data.Length ? buffer[..written] : null;
    }

    public static byte[] Unpack(byte[] packed)
    {
        using var input = new BrotliStream(new MemoryStream(packed), CompressionMode.Decompress);
        using var output = new MemoryStream(packed.Length * 4);
        input.CopyTo(output);
        return output.ToArray();
    }

    private async Task<NpgsqlConnection> OpenAsync()
    {
        var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync().ConfigureAwait(false);
        return connection;
    }
}
