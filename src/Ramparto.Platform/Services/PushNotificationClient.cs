using System.Text.Json.Nodes;

namespace Ramparto.Platform.Services;

/// <summary>How notifications that arrive while the game is in front are shown.</summary>
public enum InFocusDisplay
{
    None,
    InAppAlert,
    Notification,
}

/// <summary>
/// Stand-in for the push-notification service on the desktop, where no push service exists. It
/// records every call and, when asked for the device's ids, answers with a stable local user id and
/// no push token.
/// </summary>
public sealed class PushNotificationClient
{
    private readonly ServiceCallRecorder _recorder;
    private readonly string _userId;
    private readonly Action<Action> _post;

    /// <param name="recorder">Where calls are recorded.</param>
    /// <param name="userId">The id this installation reports.</param>
    /// <param name="post">Delivers callbacks on the main thread on a later frame, as the service's client would.</param>
    public PushNotificationClient(ServiceCallRecorder recorder, string userId, Action<Action> post)
    {
        _recorder = recorder;
        _userId = userId;
        _post = post;
    }

    public string? AppId { get; private set; }
    public bool Initialised { get; private set; }
    public Action<JsonObject>? NotificationReceived { get; private set; }
    public Action<JsonObject>? NotificationOpened { get; private set; }
    public InFocusDisplay InFocusDisplaying { get; private set; } = InFocusDisplay.InAppAlert;

    public PushNotificationClient StartInit(string appId, string? senderNumber)
    {
        AppId = appId;
        _recorder.Record("start_init", new JsonObject { ["app_id"] = appId, ["sender"] = senderNumber });
        return this;
    }

    public PushNotificationClient HandleNotificationOpened(Action<JsonObject> handler)
    {
        NotificationOpened = handler;
        _recorder.Record("set_opened_handler");
        return this;
    }

    public PushNotificationClient HandleNotificationReceived(Action<JsonObject> handler)
    {
        NotificationReceived = handler;
        _recorder.Record("set_received_handler");
        return this;
    }

    public PushNotificationClient SetInFocusDisplaying(InFocusDisplay option)
    {
        InFocusDisplaying = option;
        _recorder.Record("in_focus_displaying", new JsonObject { ["option"] = option.ToString() });
        return this;
    }

    public void EndInit()
    {
        Initialised = true;
        _recorder.Record("end_init");
    }

    /// <summary>Answers on a later frame with (user id, push token); the desktop has no push token, so it is empty.</summary>
    public void IdsAvailable(Action<string, string> callback)
    {
        _recorder.Record("ids_available");
        _post(() => callback(_userId, string.Empty));
    }
}
