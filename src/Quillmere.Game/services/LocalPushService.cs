/*
 * Plays push messaging from a configuration object. The availability check and the token request
 * answer through tasks after the latency, while delivery starts by itself: the first handler added
 * to MessageReceived makes Schedule set one timer per message.
 */
namespace Quillmere.Game.Services;

/// <summary>
/// Desktop stand-in for push messaging: availability and the token as configured; the configured messages
/// arrive on a worker thread, each after its delay counted from the first subscriber.
/// </summary>
public sealed class LocalPushService : IPushService
{
    private readonly LocalPushConfig config;
    private int scheduled;
    private Action<PushMessage>? messageReceived;

    public LocalPushService(LocalPushConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        this.config = config;
    }

    public event Action<string?>? TokenReceived;

    public event Action<PushMessage>? MessageReceived
    {
        add
        {
            messageReceived += value;
            // The handler is added first, so a message without delay still finds it. The exchange
            // keeps Schedule to one run, even if handlers are removed and added again.
            if (value is not null && Interlocked.Exchange(ref scheduled, 1) == 0) Schedule();
        }
        remove => messageReceived -= value;
    }

    public Task<bool> CheckAvailabilityAsync() => config.availability switch
    {
        "no-answer" => new TaskCompletionSource<bool>().Task,
        "unavailable" => ServiceWorker.Answer(config.latencySeconds, () => false),
        _ => ServiceWorker.Answer(config.latencySeconds, () => true),
    };

    public Task<string?> GetTokenAsync()
    {
        string token = config.token;
        if (string.IsNullOrEmpty(token))
            return ServiceWorker.Answer<string?>(config.latencySeconds, () => throw new InvalidOperationException("No registration token (local stand-in)."));
        return ServiceWorker.Answer<string?>(config.latencySeconds, () =>
        {
            // Handlers get the token before the task has its result.
            TokenReceived?.Invoke(token);
            return token;
        });
    }

    private void Schedule()
    {
        int n = 0;
        foreach (var m in config.messages)
        {
            // Keys must be unique within a message, as ToDictionary throws on a repeat.
            var data = m.data.ToDictionary(d => d.key, d => d.value ?? "", StringComparer.Ordinal);
            var message = new PushMessage("local", "local-" + (++n).ToString(System.Globalization.CultureInfo.InvariantCulture), m.title, m.body, data);
            // The handlers are read at delivery, so those added after scheduling are called too.
            ServiceWorker.After(m.afterSeconds, () => messageReceived?.Invoke(message));
        }
    }
}
