using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Sms;

/// <summary>
/// Stands in for an SMS gateway on a developer machine: each message becomes one JSON line in the outbox file
/// under the data folder (the "phone" a developer or a test reads). The log only says that a message went out and
/// where: the text carries one-time passwords, which never belong in a log.
/// </summary>
public sealed class DeveloperSmsSender(SmsOutbox outbox, TimeProvider time, ILogger<DeveloperSmsSender> log) : ISmsSender
{
    public async Task SendAsync(string mobileNumber, string text, CancellationToken cancellation = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(mobileNumber);
        ArgumentNullException.ThrowIfNull(text);
        await outbox.AppendAsync(new SmsMessage(mobileNumber, text, time.GetUtcNow()), cancellation).ConfigureAwait(false);
        log.LogInformation("DeveloperSmsSender:::SMS::{Mobile}::written to {Outbox}", Mask(mobileNumber), outbox.Path);
    }

    internal static string Mask(string mobile) => mobile.Length <= 4 ? "****" : new string('*', mobile.Length - 4) + mobile[^4..];
}

/// <summary>The outbox file: appended under a lock, one JSON object per line.</summary>
public sealed class SmsOutbox(string path)
{
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = false };
    private readonly SemaphoreSlim _gate = new(1, 1);

    public string Path { get; } = System.IO.Path.GetFullPath(path);

    public async Task AppendAsync(SmsMessage message, CancellationToken cancellation = default)
    {
        var line = JsonSerializer.Serialize(message, Json) + "\n";
        await _gate.WaitAsync(cancellation).ConfigureAwait(false);
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            // The texts carry codes: the file is the server user's only.
            await using var stream = Hosting.DataFolder.OpenAppend(Path, asynchronous: true);
            await stream.WriteAsync(System.Text.Encoding.UTF8.GetBytes(line), cancellation).ConfigureAwait(false);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>Every message written so far, oldest first (empty when nothing was sent).</summary>
    public IReadOnlyList<SmsMessage> ReadAll()
    {
        if (!File.Exists(Path))
        {
            return [];
        }
        using var stream = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        var messages = new List<SmsMessage>();
        while (reader.ReadLine() is { } line)
        {
            if (line.Length > 0 && JsonSerializer.Deserialize<SmsMessage>(line, Json) is { } message)
            {
                messages.Add(message);
            }
        }
        return messages;
    }
}
