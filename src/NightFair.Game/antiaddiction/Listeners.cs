/*
 * Adapts plain delegates to the listener interfaces, so that MinorGuardCore can handle HTTP
 * replies in lambdas. Two types pass their response and failure delegates to SrvListener; the
 * message listener calls its own, and a null delegate ignores the messages.
 */
using com.velmor.tnaddiction.entity;

namespace com.velmor.tnaddiction.view;

public sealed class SrvRegisterListener(Action<RegisterResponseData>? onResponse, Action<string>? onFail)
    : SrvListener<RegisterResponseData>(onResponse, onFail), ISrvRegisterListener;

public sealed class SrvLoginListener(Action<LoginResponseData>? onResponse, Action<string>? onFail)
    : SrvListener<LoginResponseData>(onResponse, onFail), ISrvLoginListener;

public sealed class SrvMessageListener(Action<Dictionary<string, string>>? onUpdate) : ISrvMessageListener
{
    internal readonly Action<Dictionary<string, string>>? m_onUpdate = onUpdate;

    public void onUpdate(Dictionary<string, string> messages) => m_onUpdate?.Invoke(messages);
}
