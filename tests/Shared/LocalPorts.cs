using System.Net;
using System.Net.Sockets;

/// <summary>Ports on 127.0.0.1 for test servers, shared by the test projects.</summary>
static class LocalPorts
{
    /// <summary>A port nothing listened on when asked: the system picks it, and it is released at once.</summary>
    public static int Free()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// An HTTP listener started on a free port of 127.0.0.1, and the address it answers on. A port is only free when
    /// asked: another process may bind it before the listener does, and then another port is tried.
    /// </summary>
    public static HttpListener Listen(out string baseUrl)
    {
        for (int attempt = 1; ; attempt++)
        {
            var listener = new HttpListener();
            string url = "http://127.0.0.1:" + Free();
            listener.Prefixes.Add(url + "/");
            try
            {
                listener.Start();
                baseUrl = url;
                return listener;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Close();
            }
        }
    }
}
