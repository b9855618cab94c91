using System.Net;
using System.Net.Sockets;
using Velkar.Engine;

namespace Velkar.Engine.Tests.Platform;

[Collection(nameof(WebRequestTests))]
public sealed class WebRequestTests
{
    [Fact]
    public void Get_PeerResetsOnAccept_EndsAsAFailureAndWaitingNeverThrows()
    {
        // A peer that resets every connection the moment it takes it: now and then the reset lands while the HTTP
        // layer still asks the socket whom it is connected to, which fails with a bare socket error.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var stop = new CancellationTokenSource();
        var resetting = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var client = await listener.AcceptTcpClientAsync(stop.Token);
                client.LingerState = new LingerOption(true, 0);
            }
        });
        var address = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/x");

        for (int i = 0; i < 200; i++)
        {
            var request = WebRequest.Get(address, TimeSpan.FromSeconds(5));
            Assert.True(request.Wait(TimeSpan.FromSeconds(10)));
            Assert.True(request.IsDone);
            Assert.False(request.Succeeded);
            Assert.NotNull(request.Error);
        }
        stop.Cancel();
    }
}
