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
}
