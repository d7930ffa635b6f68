using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using Ludo.Server.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Sms;

/// <summary>Which sender delivers texts, from the "Sms" settings.</summary>
public sealed class SmsSettings
{
    public const string OutboxSender = "Outbox";
    public const string HttpSender = "Http";

    /// <summary>"Outbox" (the developer outbox file, the default) or "Http" (a real gateway, <see cref="Http"/>).</summary>
    public string Sender { get; set; } = OutboxSender;

    public HttpSmsSettings Http { get; set; } = new();

    public bool UsesHttp => string.Equals(Sender?.Trim(), HttpSender, StringComparison.OrdinalIgnoreCase);

    /// <summary>Why these settings cannot work, or null.</summary>
    public string? Problem()
    {
        if (!UsesHttp)
        {
            return string.Equals(Sender?.Trim(), OutboxSender, StringComparison.OrdinalIgnoreCase) ? null
                : $"Sms:Sender must be \"{OutboxSender}\" or \"{HttpSender}\", not \"{Sender}\".";
        }
        if (!Uri.TryCreate(Http.Url, UriKind.Absolute, out var url) || (url.Scheme != Uri.UriSchemeHttps && url.Scheme != Uri.UriSchemeHttp))
        {
            return "Sms:Http:Url must be the gateway's absolute http(s) address.";
        }
        if (url.Scheme == Uri.UriSchemeHttp && !url.IsLoopback)
        {
            return "Sms:Http:Url must use https: the gateway's credentials and the codes must not cross the network in the clear.";
        }
        if (!string.IsNullOrEmpty(url.UserInfo))
        {
            return "Sms:Http:Url must not hold credentials; give their environment variables (UserVariable, PasswordVariable or TokenVariable).";
        }
        if (Http.Format is not (HttpSmsSettings.FormFormat or HttpSmsSettings.JsonFormat))
        {
            return $"Sms:Http:Format must be \"{HttpSmsSettings.FormFormat}\" or \"{HttpSmsSettings.JsonFormat}\".";
        }
        return string.IsNullOrWhiteSpace(Http.ToField) || string.IsNullOrWhiteSpace(Http.TextField) || Http.TimeoutSeconds is < 1 or > 120
            ? "Sms:Http: ToField and TextField must be set and TimeoutSeconds be 1 to 120."
            : null;
    }
}

/// <summary>
/// A gateway that takes one POST per text: the number and the text as form fields or a JSON object (field names
/// are settings), with HTTP basic or bearer credentials read from environment variables whose names are settings,
/// so no secret sits in a settings file.
/// </summary>
public sealed class HttpSmsSettings
{
    public const string FormFormat = "Form";
    public const string JsonFormat = "Json";

    public string? Url { get; set; }
    public string Format { get; set; } = FormFormat;
    public string ToField { get; set; } = "to";
    public string TextField { get; set; } = "text";

    /// <summary>Sender name or number, sent in <see cref="FromField"/> when set.</summary>
    public string? From { get; set; }
    public string FromField { get; set; } = "from";

    /// <summary>Environment variables holding the basic-authentication user and password.</summary>
    public string UserVariable { get; set; } = "LUDO_SMS_USER";
    public string PasswordVariable { get; set; } = "LUDO_SMS_PASSWORD";

    /// <summary>Environment variable holding a bearer token (used when set, instead of user and password).</summary>
    public string TokenVariable { get; set; } = "LUDO_SMS_TOKEN";

    public int TimeoutSeconds { get; set; } = 10;
}

/// <summary>The gateway refused or could not be reached; the message names neither the text nor a secret.</summary>
public sealed class SmsDeliveryException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Sends each text to the HTTP gateway of the "Sms:Http" settings. The log names the gateway's host and a
/// masked number only: texts carry one-time passwords and the credentials never leave the request header.</summary>
public sealed class HttpSmsSender : ISmsSender, IDisposable
{
    private readonly HttpSmsSettings _settings;
    private readonly Func<string, string?> _environment;
    private readonly ILogger<HttpSmsSender> _log;
    private readonly HttpClient _http;
    private readonly Uri _url;

    public HttpSmsSender(IOptions<LudoServerOptions> options, ILogger<HttpSmsSender> log)
        : this(options.Value.Sms, Environment.GetEnvironmentVariable, log, null)
    {
    }

    public HttpSmsSender(SmsSettings settings, Func<string, string?> environment, ILogger<HttpSmsSender> log, HttpMessageHandler? handler)
    {
        if (settings.Problem() is { } problem)
        {
            throw new ServerConfigurationException(problem);
        }
        _settings = settings.Http;
        _environment = environment;
        _log = log;
        _url = new Uri(_settings.Url!);
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = TimeSpan.FromSeconds(_settings.TimeoutSeconds);
    }

    public async Task SendAsync(string mobileNumber, string text, CancellationToken cancellation = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(mobileNumber);
        ArgumentNullException.ThrowIfNull(text);
        var fields = new List<KeyValuePair<string, string>> { new(_settings.ToField, mobileNumber), new(_settings.TextField, text) };
        if (!string.IsNullOrWhiteSpace(_settings.From))
        {
            fields.Add(new(_settings.FromField, _settings.From));
        }
        using var request = new HttpRequestMessage(HttpMethod.Post, _url)
        {
            Content = _settings.Format == HttpSmsSettings.JsonFormat
                ? JsonContent.Create(fields.ToDictionary(f => f.Key, f => f.Value))
                : new FormUrlEncodedContent(fields),
        };
        request.Headers.Authorization = Credentials();
        HttpResponseMessage answer;
        try
        {
            answer = await _http.SendAsync(request, cancellation).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException || (e is TaskCanceledException && !cancellation.IsCancellationRequested))
        {
            _log.LogWarning("HttpSmsSender:::Unreachable::{Gateway}::{Mobile}::{Reason}", _url.Host, DeveloperSmsSender.Mask(mobileNumber), e.GetType().Name);
            throw new SmsDeliveryException($"The SMS gateway at {_url.Host} could not be reached.");
        }
        using (answer)
        {
            if (!answer.IsSuccessStatusCode)
            {
                _log.LogWarning("HttpSmsSender:::Refused::{Gateway}::{Mobile}::{Status}", _url.Host, DeveloperSmsSender.Mask(mobileNumber), (int)answer.StatusCode);
                throw new SmsDeliveryException($"The SMS gateway at {_url.Host} refused the message ({(int)answer.StatusCode}).");
            }
        }
        _log.LogInformation("HttpSmsSender:::SMS::{Mobile}::sent through {Gateway}", DeveloperSmsSender.Mask(mobileNumber), _url.Host);
    }

    private AuthenticationHeaderValue? Credentials()
    {
        if (_environment(_settings.TokenVariable) is { Length: > 0 } token)
        {
            return new AuthenticationHeaderValue("Bearer", token);
        }
        var user = _environment(_settings.UserVariable);
        var password = _environment(_settings.PasswordVariable);
        return string.IsNullOrEmpty(user) ? null
            : new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(user + ":" + password)));
    }

    public void Dispose() => _http.Dispose();
}
