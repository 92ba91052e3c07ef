using com.velmor.tnaddiction.entity;

namespace com.velmor.tnaddiction.view;

public sealed class SrvRegisterListener : ISrvRegisterListener
{
    internal readonly Action<RegisterResponseData>? m_onResponse;
    internal readonly Action<string>? m_onFail;

    public SrvRegisterListener(Action<RegisterResponseData>? onResponse, Action<string>? onFail)
    {
        m_onResponse = onResponse;
        m_onFail = onFail;
    }

    public void onResponse(RegisterResponseData result) => m_onResponse?.Invoke(result);
    public void onFail(string msg) => m_onFail?.Invoke(msg);
}

public sealed class SrvLoginListener : ISrvLoginListener
{
    internal readonly Action<LoginResponseData>? m_onResponse;
    internal readonly Action<string>? m_onFail;

    public SrvLoginListener(Action<LoginResponseData>? onResponse, Action<string>? onFail)
    {
        m_onResponse = onResponse;
        m_onFail = onFail;
    }

    public void onResponse(LoginResponseData result) => m_onResponse?.Invoke(result);
    public void onFail(string msg) => m_onFail?.Invoke(msg);
}

public sealed class SrvMessageListener : ISrvMessageListener
{
    internal readonly Action<Dictionary<string, string>>? m_onUpdate;

    public SrvMessageListener(Action<Dictionary<string, string>>? onUpdate) => m_onUpdate = onUpdate;

    public void onUpdate(Dictionary<string, string> messages) => m_onUpdate?.Invoke(messages);
}
