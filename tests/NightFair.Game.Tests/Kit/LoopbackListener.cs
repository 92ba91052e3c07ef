using System.Net;
using System.Net.Sockets;

namespace NightFair.Game.Tests;

static class LoopbackListener
{
    /// <summary>
    /// An HTTP listener started on a free loopback port. The listener cannot ask for port 0, so a
    /// free port is looked up first; another process may take it in between, and then the next one is tried.
    /// </summary>
    public static HttpListener Start(out int port)
    {
        for (int attempt = 1; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                return listener;
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                listener.Close();
            }
        }
    }
}
